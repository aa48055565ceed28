using System.Numerics;
using Busline.Engine.Scripts;

namespace Busline.Engine.Ui;

/// <summary>
/// A horizontal list that snaps to one panel at a time. Its content object holds the panels as
/// children; each panel is one list-width wide. <see cref="GoToPanel"/> slides to panel i.
/// </summary>
public sealed class SnapList : Script
{
    public Scenes.GameObject content { get; set; } = null!;
    public int CurrentPanel { get; private set; }
    private float _offset;

    public int PanelCount => content.ChildCount;

    /// <summary>Go to panel <paramref name="index"/>; an index beyond the panels throws.</summary>
    public void GoToPanel(int index)
    {
        if (index < 0 || index >= content.ChildCount) throw new ArgumentOutOfRangeException(nameof(index), $"panel {index} of {content.ChildCount}");
        CurrentPanel = index;
    }

    public void NextPanel() { if (CurrentPanel + 1 < PanelCount) CurrentPanel++; }
    public void PreviousPanel() { if (CurrentPanel > 0) CurrentPanel--; }

    protected override void Start() => Layout(snap: true);

    protected override void LateUpdate() => Layout(snap: false);

    private void Layout(bool snap)
    {
        if (content == null) return;
        var r = gameObject.GetComponent<UiRect>();
        float w = r?.Size.X ?? 200;
        float target = -CurrentPanel * w;
        _offset = snap ? target : _offset + (target - _offset) * 0.25f;
        if (MathF.Abs(_offset - target) < 0.5f) _offset = target;
        var cr = content.GetComponent<UiRect>();
        if (cr != null) cr.Position = new Vector2(_offset, 0);
        for (int i = 0; i < content.ChildCount; i++)
        {
            var pr = content.GetChild(i).GetComponent<UiRect>();
            if (pr == null) continue;
            pr.AnchorMin = pr.AnchorMax = pr.Pivot = new Vector2(0, 0.5f);
            pr.Position = new Vector2(i * w + (w - pr.Size.X) / 2, 0);
        }
    }
}
