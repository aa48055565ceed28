using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

// Small presentation scripts the driving scenes wire up: openings that fade and glide, cards that
// close, the sliding dashboard and the horn button's place in the HUD.

/// <summary>A full-screen picture that fades out by itself once shown.</summary>
public sealed class FadeAway : Script
{
    public float seconds = 2.5f;
    /// <summary>Seconds fully shown before the fade begins.</summary>
    public float hold;

    protected override void OnEnable()
    {
        var g = gameObject.GetComponent<UiGroup>()!;
        g.alpha = 1;
        if (hold > 0) Invoke(Fade, hold, nameof(Fade));
        else Fade();
    }

    private void Fade()
    {
        var g = gameObject.GetComponent<UiGroup>()!;
        Engine.Tweens.Fade(g, 0, seconds).SetEase(Ease.Linear).OnComplete(() => gameObject.SetActive(false));
    }
}

/// <summary>An opening camera that glides along a rail, looking at points that move with it.</summary>
public sealed class CameraRail : Script
{
    public List<Vector3> positions = new();
    public List<Vector3> targets = new();
    public float seconds = 10f;
    private float _t;

    protected override void OnEnable() { _t = 0; Apply(); }

    protected override void Update()
    {
        _t += deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (positions.Count == 0) return;
        float u = Math.Clamp(_t / Math.Max(0.01f, seconds), 0, 1) * (positions.Count - 1);
        int i = Math.Min((int)u, positions.Count - 2 < 0 ? 0 : positions.Count - 2);
        float f = positions.Count == 1 ? 0 : u - i;
        var p = positions.Count == 1 ? positions[0] : Vector3.Lerp(positions[i], positions[i + 1], f);
        var t = targets.Count == 1 ? targets[0] : Vector3.Lerp(targets[Math.Min(i, targets.Count - 1)], targets[Math.Min(i + 1, targets.Count - 1)], f);
        gameObject.position = p;
        var fwd = t - p;
        if (fwd.LengthSquared() > 1e-4f) gameObject.rotation = ChaseCamera.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
    }
}

/// <summary>Hides one object when its button is pressed (closing a card or a notice).</summary>
public sealed class CloseCard : Script
{
    public GameObject card = null!;
    public void close() => card.SetActive(false);
}

/// <summary>
/// The collision notes share one spot on screen: a note shown hides any other still up, so two
/// collisions in quick succession leave one readable note rather than two texts over each other.
/// </summary>
public sealed class OneNoteShown : Script
{
    public List<GameObject> notes = new();

    protected override void OnEnable()
    {
        foreach (var n in notes)
            if (n != gameObject) n.SetActive(false);
    }
}

/// <summary>The dashboard the "dashboardup"/"dashboarddown" flags slide into view and away.</summary>
public sealed class DashboardSlide : Script
{
    public Busline.Engine.Animation.Animator flags = null!;
    public UiRect panel = null!;
    public float shownY = -16, hiddenY = 260;

    protected override void Update()
    {
        float target = flags.GetBool("dashboardup") ? shownY : hiddenY;
        var p = panel.Position;
        panel.Position = new Vector2(p.X, p.Y + (target - p.Y) * Math.Min(1, 8 * deltaTime));
    }
}

/// <summary>Moves the vehicle package's horn button under the career HUD's horn holder.</summary>
public sealed class HornHolder : Script
{
    public ControlSchemes schemes = null!;

    protected override void Start()
    {
        var horn = schemes.HornButton?.gameObject;
        if (horn != null) horn.SetParent(gameObject);
    }
}

/// <summary>Shows the player's saved driver picture (the profile's choice) in a scene's portrait.</summary>
public sealed class SavedPortrait : Script
{
    public UiImage image = null!;
    public List<Busline.Engine.Rendering.Picture> pictures = new();

    protected override void Start()
    {
        int i = this.ReadInt(Keys.DRIVERIMAGE);
        if (i >= 0 && i < pictures.Count) image.Picture = pictures[i];
    }
}
