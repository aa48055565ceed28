using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Engine.Ui;

/// <summary>
/// Messages from the host to the player that belong to no scene (progress not being saved, a
/// damaged save moved aside). They stand over whatever scene is loaded, survive scene loads, and
/// are drawn and reported as ordinary UI texts because they are UI objects of a layer of their own,
/// listed after the scene's (so on top). They never take the pointer: the game under them plays on.
/// </summary>
public sealed class NoticeBoard
{
    public const float Width = 760, Gap = 8, Top = 96;

    private readonly GameEngine _engine;
    private readonly List<Notice> _notices = new();
    private Scene? _layer;
    private bool _dirty;

    private sealed class Notice
    {
        public required string Id;
        public required string Text;
        public long? UntilTick;
    }

    internal NoticeBoard(GameEngine engine) => _engine = engine;

    /// <summary>Show <paramref name="text"/> under <paramref name="id"/>, replacing any notice with that id;
    /// for <paramref name="seconds"/> of game time, or until cleared when null.</summary>
    public void Post(string id, string text, double? seconds = null)
    {
        long? until = seconds is { } s ? _engine.Clock.Tick + (long)Math.Round(s * 60.0) : null;
        var n = _notices.Find(x => x.Id == id);
        if (n != null && n.Text == text && n.UntilTick == until) return;
        if (n == null) _notices.Add(new Notice { Id = id, Text = text, UntilTick = until });
        else { n.Text = text; n.UntilTick = until; }
        _dirty = true;
    }

    public void Clear(string id)
    {
        if (_notices.RemoveAll(n => n.Id == id) > 0) _dirty = true;
    }

    /// <summary>The texts shown now, top to bottom.</summary>
    public IReadOnlyList<string> Shown
    {
        get { Expire(); return _notices.Select(n => n.Text).ToArray(); }
    }

    public bool IsNotice(GameObject o) => _layer != null && o.Scene == _layer;

    /// <summary>The notice objects to draw, in draw order (empty when there is nothing to say).</summary>
    internal IReadOnlyList<GameObject> Roots()
    {
        Expire();
        if (_dirty) Rebuild();
        return _layer?.RootObjects ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();
    }

    private void Expire()
    {
        // Runs every frame: a plain loop, no closure.
        long now = _engine.Clock.Tick;
        for (int i = _notices.Count - 1; i >= 0; i--)
            if (_notices[i].UntilTick is { } t && now >= t) { _notices.RemoveAt(i); _dirty = true; }
    }

    private void Rebuild()
    {
        _dirty = false;
        if (_layer == null)
        {
            if (_notices.Count == 0) return;
            _layer = new Scene(_engine, "notices");
            _layer.GoLive();
        }
        foreach (var r in _layer.RootObjects.ToArray()) _layer.Destroy(r);
        _layer.FlushDestroyed();
        float y = Top;
        foreach (var n in _notices)
        {
            // About 62 characters a line at this size; the box grows with the text.
            int lines = Math.Clamp((n.Text.Length + 61) / 62, 1, 4);
            float h = 20 + lines * 26;
            var box = _layer.Create("notice " + n.Id);
            box.AddComponent<UiRect>().Anchor(UiAnchor.Top, 0, y, Width, h);
            box.AddComponent(new UiImage { Color = new Color(18, 24, 36, 236), CornerRadius = 10, Outline = new Color(255, 180, 0) });
            var label = _layer.Create("text", box);
            label.AddComponent<UiRect>().Stretch(12);
            label.AddComponent(new UiText { text = n.Text, FontSize = 20, Color = Color.White, Wrap = true, Align = TextAlign.Center });
            y += h + Gap;
        }
    }
}
