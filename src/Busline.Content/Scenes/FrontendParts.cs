using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Sound;
using Busline.Content.Ui;
using Busline.Engine.Audio;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Scenes;

// Presentation widgets the front-end scenes wire to their buttons and panels (navigation, card
// turns, clicks, fills, confirmations): no game rules, so they live with the scenes they dress.

/// <summary>Menu navigation the scene wires to a button: hide some panels, show others.</summary>
public sealed class MenuNav : Script
{
    public List<GameObject> close = new();
    public List<GameObject> open = new();
    /// <summary>Start the scene afresh afterwards, so what was just saved shows everywhere.</summary>
    public bool reloadScene;

    public void go()
    {
        foreach (var o in close) o.SetActive(false);
        foreach (var o in open) o.SetActive(true);
        if (reloadScene) Engine.ReloadScene();
    }
}

/// <summary>Reads a card's turn about the vertical axis as a squeeze and fade, so an edge-on card is gone from view.</summary>
public sealed class CardFlip : Script
{
    public float FaceWidth;
    public UiGroup Group = null!;

    protected override void Awake() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float yaw = gameObject.eulerAngles.Y * MathF.PI / 180f;
        float face = MathF.Abs(MathF.Cos(yaw));
        var r = gameObject.GetComponent<UiRect>()!;
        r.Size = new Vector2(FaceWidth * face, r.Size.Y);
        Group.alpha = Math.Clamp(face * 1.4f - 0.2f, 0, 1);
        Group.BlocksPointer = face > 0.5f;
    }
}

/// <summary>A click for every press on a live button.</summary>
public sealed class ButtonClicks : Script
{
    private SoundSource _source = null!;

    protected override void Awake() => _source = gameObject.AddComponent(new SoundSource { Clip = UiSounds.Click, Volume = 0.7f });

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PointerPressed && Engine.Ui.HitTest(input.PointerPosition) is UiButton { interactable: true }) _source.Play();
    }
}

/// <summary>A bar that fills over a fixed time from the moment its panel is shown.</summary>
public sealed class ProgressFill : Script
{
    public UiImage Bar = null!;
    public double Seconds = 6;
    private long _from;

    protected override void OnEnable() { _from = Engine.Clock.Tick; Bar.FillAmount = 0; }
    protected override void Update() => Bar.FillAmount = (float)((Engine.Clock.Tick - _from) / (Seconds * 60));
}

/// <summary>
/// A short confirmation that shows for two seconds when its routine is called (bind it after a
/// save), so a press that only writes a saved key still answers the player.
/// </summary>
public sealed class Notice : Script
{
    public const int ShowTicks = 120;
    public UiText Text = null!;
    /// <summary>What to say, worked out at the press; the label's own text when not set.</summary>
    public Func<string>? Message;
    private long _until = -1;

    public void show()
    {
        if (Message != null) Text.text = Message();
        _until = Engine.Clock.Tick + ShowTicks;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Engine.Clock.Tick >= _until) gameObject.SetActive(false);
    }
}

/// <summary>Pieces the front-end screens share.</summary>
public static class FrontendParts
{
    public static void MenuEnvironment(Scene scene)
    {
        scene.Environment.Sky = new Color(150, 190, 228);
        scene.Environment.Ambient = new Color(120, 126, 146);
        scene.Environment.SunColor = new Color(255, 240, 214);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
    }

    /// <summary>A full-screen picture behind the interface.</summary>
    public static UiImage Backdrop(Scene scene, GameObject canvas, Picture picture)
    {
        var o = scene.Create("Backdrop", canvas);
        o.AddComponent<UiRect>().Stretch();
        return o.AddComponent(new UiImage { Picture = picture });
    }

    public static GameObject Clicks(Scene scene)
    {
        var o = scene.Create("ButtonClicks");
        o.AddComponent<ButtonClicks>();
        o.AddComponent<ButtonHotkeys>();
        return o;
    }

    /// <summary>The loading look: backdrop, title, a tip and a bar that fills in <paramref name="seconds"/>.</summary>
    public static GameObject LoadingLook(Scene scene, GameObject parent, string name, double seconds, string tip)
    {
        var panel = scene.Create(name, parent);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent(new UiImage { Picture = TitleArt.Backdrop, BlocksPointer = true });
        var card = UiKit.Panel(scene, panel, "LoadingCard", UiAnchor.Center, 0, 40, 640, 200);
        UiKit.Image(scene, card, "LoadingIcon", Icons.Bus, UiAnchor.Top, 0, 18, 72, 72);
        UiKit.Label(scene, card, "LoadingTitle", "LOADING...", UiAnchor.Top, 0, 92, 600, 44, Theme.HeadingSize, bold: true);
        var track = UiKit.Panel(scene, card, "LoadingTrack", UiAnchor.Bottom, 0, -28, 560, 18, Theme.PanelLight);
        var bar = scene.Create("LoadingBar", track);
        bar.AddComponent<UiRect>().Stretch(2);
        var fill = bar.AddComponent(new UiImage { Color = Theme.Accent, CornerRadius = 7, FillAmount = 0 });
        panel.AddComponent(new ProgressFill { Bar = fill, Seconds = seconds });
        var tipPanel = UiKit.Panel(scene, panel, "LoadingTipPanel", UiAnchor.Bottom, 0, -40, 1000, 56);
        UiKit.Label(scene, tipPanel, "LoadingTip", tip, UiAnchor.Center, 0, 0, 960, 40, Theme.BodySize, color: Theme.Text);
        return panel;
    }

    /// <summary>A button showing only a picture (list entries, flags, swatches).</summary>
    public static UiButton PictureButton(Scene scene, GameObject parent, string name, Picture picture, UiAnchor anchor, float x, float y, float w, float h)
    {
        var o = UiKit.Rect(scene, parent, name, anchor, x, y, w, h);
        o.AddComponent(new UiImage { Color = Theme.PanelLight, CornerRadius = 10 });
        var pic = scene.Create(name + "Picture", o);
        pic.AddComponent<UiRect>().Stretch(6);
        pic.AddComponent(new UiImage { Picture = picture, PreserveAspect = true });
        return o.AddComponent<UiButton>();
    }

    public static UiButton IconButton(Scene scene, GameObject parent, string name, Picture icon, UiAnchor anchor, float x, float y, float size, Color? color = null, string? hotkey = null)
    {
        var b = UiKit.Button(scene, parent, name, "", anchor, x, y, size, size, color ?? Theme.Info, hotkey: hotkey);
        var io = UiKit.Rect(scene, b.gameObject, name + "Icon", UiAnchor.Center, 0, 0, size * 0.6f, size * 0.6f);
        io.AddComponent(new UiImage { Picture = icon, PreserveAspect = true });
        return b;
    }

    /// <summary>A hidden confirmation strip: a tick and a line of text in the "good" colour.</summary>
    public static Notice Notice(Scene scene, GameObject parent, string name, string text, UiAnchor anchor, float x, float y, float w, float h, bool panel = false)
    {
        var o = panel ? UiKit.Panel(scene, parent, name, anchor, x, y, w, h, Theme.Good) : UiKit.Rect(scene, parent, name, anchor, x, y, w, h);
        float icon = MathF.Min(h - 8, 28);
        UiKit.Image(scene, o, name + "Icon", Icons.Check, UiAnchor.Left, 6, 0, icon, icon, panel ? Color.White : Theme.Good);
        var label = UiKit.Label(scene, o, name + "Text", text, UiAnchor.Left, icon + 12, 0, w - icon - 18, h, Theme.SmallSize, TextAlign.Left, panel ? Theme.Text : Theme.Good, bold: true);
        var n = o.AddComponent(new Notice { Text = label });
        o.SetActive(false);
        return n;
    }

    public static MenuNav Nav(GameObject on, GameObject[] close, GameObject[] open) =>
        on.AddComponent(new MenuNav { close = close.ToList(), open = open.ToList() });
}
