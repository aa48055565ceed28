using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>Shown only on the levels listed; hidden at start-up on every other level.</summary>
public sealed class LevelOnly : Script
{
    public List<int> levels = new();

    protected override void Awake()
    {
        if (!levels.Contains(LevelSelection.levelNO)) gameObject.SetActive(false);
    }
}

/// <summary>Why the drive ends at a "FAIL" or "failjust" volume, in words for the failed panel.</summary>
public sealed class FailReason : Component
{
    public string text = "";
}

/// <summary>Fills the failed panel's text with every mistake of the drive when the panel opens.</summary>
public sealed class FailedPanelText : Script
{
    public Trafficrulemode trafic = null!;
    public UiText text = null!;

    protected override void OnEnable()
    {
        var lines = trafic.FailureLines();
        text.text = lines.Count > 0 ? string.Join("\n", lines) : "The examiner stopped the drive.";
    }
}
