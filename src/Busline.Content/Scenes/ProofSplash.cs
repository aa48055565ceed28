/*
 * Registers and builds a check scene from code alone: light, camera, a bus of plain shapes, a
 * small overlay and one working button. Register files Build under its scene name, and Build puts
 * everything together, handing the finished button, counter text and horn to a HonkButton script.
 * A press runs honk, which raises the count and updates sound and texts, while that script's
 * Update recolours the button from the same count. Turntable works on its own and only turns the
 * bus root, which carries the body parts with it.
 */
using System.Numerics;
using Busline.Content.Art;
using Busline.Engine.Audio;
using Busline.Content.Ui;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Content.Scenes;

/// <summary>
/// A first screen that proves the whole chain: a title, a picture drawn in code, a lit 3D bus
/// turning on a turntable, and a button that answers the pointer.
/// </summary>
public static class ProofSplash
{
    public const string SceneName = "enginecheck";
    public const string IdleLabel = "PRESS TO HONK";

    public static void Register() => SceneCatalog.Add(SceneName, Build);

    public static void Build(Scene scene)
    {
        scene.Environment.Sky = new Color(142, 190, 232);
        scene.Environment.Ambient = new Color(112, 122, 146);
        scene.Environment.SunColor = new Color(255, 238, 210);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

        var camera = scene.Create("Main Camera");
        // Looking 14 degrees down from 5.5 m, the view line drops about 4.2 m over the 17 m to the
        // origin, so it meets the bus about 1.3 m above the turntable.
        camera.position = new Vector3(0, 5.5f, -17f);
        camera.eulerAngles = new Vector3(14, 0, 0);
        camera.AddComponent(new Camera { FieldOfView = 50 });

        var ground = scene.Create("Turntable");
        ground.position = new Vector3(0, -0.15f, 0);
        // Half of the 0.3 m thickness equals the 0.15 m drop, so the top face lies at y = 0, where
        // the wheels touch.
        ground.localScale = new Vector3(16, 0.3f, 16);
        ground.AddComponent(new MeshRenderer { Shape = Shape.Cylinder, Color = new Color(86, 96, 110) });

        var bus = BuildBus(scene);
        // Front three-quarter view first: the windscreen, lamps and destination board face the camera.
        bus.localEulerAngles = new Vector3(0, 130, 0);
        // The script adds to the yaw it finds, so the turn starts from the 130 degrees set above.
        bus.AddComponent<Turntable>();

        var canvas = UiKit.Canvas(scene);
        UiKit.Label(scene, canvas, "Title", "Busline", UiAnchor.Top, 0, 40, 700, 80, Theme.TitleSize * 1.6f, bold: true).Shadow = true;
        // The sky behind is light: white with a shadow reads where the dim body colour would not.
        UiKit.Label(scene, canvas, "Tagline", "City routes, on time.", UiAnchor.Top, 0, 122, 700, 34, Theme.BodySize).Shadow = true;
        UiKit.Image(scene, canvas, "Badge", DrawBadge(), UiAnchor.TopLeft, 40, 40, 160, 160);

        var panel = scene.Create("HonkPanel", canvas);
        panel.AddComponent<UiRect>().Stretch();
        // The script must exist before the button can bind to it, so its references are filled in
        // afterwards; its Update does nothing until Button is set.
        var honk = panel.AddComponent<HonkButton>();
        var button = UiKit.Button(scene, canvas, "HonkButton", IdleLabel, UiAnchor.Bottom, 0, -60, 320, 64, hotkey: "H");
        button.Bind(honk, nameof(HonkButton.honk));
        honk.Button = button;
        var count = UiKit.Label(scene, canvas, "HonkCount", "No honks yet", UiAnchor.Bottom, 0, -136, 400, 30, Theme.BodySize);
        count.Shadow = true;
        honk.CountText = count;
        honk.Horn = panel.AddComponent(new SoundSource { Clip = HornClip(), Volume = 0.7f });
    }

    /// <summary>A low-poly city bus, 12 × 2.55 × 3.2 m, in the game's amber livery.</summary>
    private static GameObject BuildBus(Scene scene)
    {
        // The root is an empty object at ground level under the middle of the bus. Parts are
        // placed relative to it: y up from the road and +Z towards the nose.
        var bus = scene.Create("ProofBus");
        void Part(string name, Vector3 at, Vector3 size, Color color, Shape shape = Shape.Box, bool emissive = false)
        {
            var p = scene.Create(name, bus);
            p.localPosition = at;
            p.localScale = size;
            p.AddComponent(new MeshRenderer { Shape = shape, Color = color, Emissive = emissive });
        }
        var body = Theme.Accent;
        var glass = new Color(40, 62, 86);
        // The body spans y 0.6 to 3.1, so the roof slab, centred at 3.2 and 0.2 thick, starts
        // exactly on top of it.
        Part("Body", new Vector3(0, 1.85f, 0), new Vector3(2.55f, 2.5f, 12f), body);
        Part("Roof", new Vector3(0, 3.2f, 0), new Vector3(2.3f, 0.2f, 11.4f), new Color(236, 236, 228));
        Part("Skirt", new Vector3(0, 0.75f, 0), new Vector3(2.6f, 0.3f, 12.05f), new Color(60, 64, 72));
        // The body's side is at 1.275 and this pane spans 1.27 to 1.31, so it is sunk slightly
        // into the wall and stands proud of it; flush faces would flicker.
        Part("WindowsLeft", new Vector3(-1.29f, 2.35f, -0.4f), new Vector3(0.04f, 1.0f, 9.4f), glass);
        Part("WindowsRight", new Vector3(1.29f, 2.35f, -0.4f), new Vector3(0.04f, 1.0f, 9.4f), glass);
        Part("Windscreen", new Vector3(0, 2.2f, 6.01f), new Vector3(2.3f, 1.5f, 0.04f), glass);
        Part("RearWindow", new Vector3(0, 2.55f, -6.01f), new Vector3(2.0f, 0.8f, 0.04f), glass);
        Part("Destination", new Vector3(0, 2.98f, 6.03f), new Vector3(1.8f, 0.3f, 0.04f), new Color(255, 150, 40), emissive: true);
        Part("HeadlightL", new Vector3(-0.9f, 1.0f, 6.03f), new Vector3(0.35f, 0.2f, 0.04f), new Color(255, 250, 220), emissive: true);
        Part("HeadlightR", new Vector3(0.9f, 1.0f, 6.03f), new Vector3(0.35f, 0.2f, 0.04f), new Color(255, 250, 220), emissive: true);
        foreach (var (name, x, z) in new[] { ("WheelFL", -1.15f, 4.0f), ("WheelFR", 1.15f, 4.0f), ("WheelRL", -1.15f, -3.6f), ("WheelRR", 1.15f, -3.6f) })
        {
            var w = scene.Create(name, bus);
            w.localPosition = new Vector3(x, 0.5f, z);
            // The cylinder's axis is its own y, so a 90 degree roll lays it across the bus. Scale
            // follows the unrolled axes: 0.4 is the tyre's width and 1.0 its diameter, which rests
            // on y = 0 from a centre at 0.5.
            w.localRotation = MathUtil.FromEuler(0, 0, 90);
            w.localScale = new Vector3(1.0f, 0.4f, 1.0f);
            w.AddComponent(new MeshRenderer { Shape = Shape.Cylinder, Color = new Color(30, 30, 34) });
        }
        return bus;
    }

    /// <summary>A two-tone bus horn: two detuned square-ish tones with a soft start and end.</summary>
    public static AudioClip HornClip() => AudioClip.Synth("horn", 0.45, t =>
    {
        // The gain rises over the first 20 ms and falls over the last 80 ms, for example 0.5 at t
        // = 0.01 and again at t = 0.41. Starting or stopping at full level would click.
        double env = Math.Min(1, t / 0.02) * Math.Min(1, (0.45 - t) / 0.08);
        // Tanh flattens the sine's peaks to about 0.995. Two tones therefore add up to at most
        // about 1.99, and the 0.35 below keeps the output under 0.7.
        double a = Math.Tanh(3 * Math.Sin(2 * Math.PI * 370 * t));
        double b = Math.Tanh(3 * Math.Sin(2 * Math.PI * 466 * t));
        return 0.35 * env * (a + b);
    });

    /// <summary>The round company badge: a bus front on an amber ring.</summary>
    public static Picture DrawBadge()
    {
        // Later shapes paint over earlier ones, so the order matters: the three discs leave a 14
        // pixel dark rim and a 16 pixel amber ring around the inner disc. The bus is mirrored
        // about x = 128.
        var c = new Canvas("BuslineBadge", 256, 256, Color.Clear);
        c.Circle(128, 128, 122, Theme.AccentDark);
        c.Circle(128, 128, 108, Theme.Accent);
        c.Circle(128, 128, 92, new Color(30, 42, 58));
        c.RoundRect(70, 62, 116, 120, 18, new Color(245, 245, 240));
        c.RoundRect(80, 74, 96, 50, 8, new Color(90, 160, 220));
        c.Rect(80, 132, 96, 10, Theme.Accent);
        c.Circle(92, 160, 9, new Color(255, 230, 140));
        c.Circle(164, 160, 9, new Color(255, 230, 140));
        c.RoundRect(74, 180, 26, 16, 5, new Color(40, 40, 44));
        c.RoundRect(156, 180, 26, 16, 5, new Color(40, 40, 44));
        c.Line(128, 62, 128, 50, 6, new Color(245, 245, 240));
        return c.Picture;
    }
}

// The developer scene's own props: nothing in the game uses them, so they stay with the scene.

/// <summary>Turns its object slowly about the vertical axis, so the lighting shows every face.</summary>
public sealed class Turntable : Script
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update()
    {
        // Only the yaw changes; pitch and roll are written back as read. Multiplying by deltaTime
        // makes the default a full turn in 12 seconds at any frame rate.
        var e = gameObject.localEulerAngles;
        gameObject.localEulerAngles = new Vector3(e.X, MathUtil.Wrap360(e.Y + DegreesPerSecond * deltaTime), e.Z);
    }
}

/// <summary>The proof button: lights up under the pointer, counts presses and says so.</summary>
public sealed class HonkButton : Script
{
    public UiButton? Button { get; set; }
    public UiText? CountText { get; set; }
    public SoundSource? Horn { get; set; }
    public int Honks { get; private set; }

    private static readonly Color Idle = Theme.Accent;
    private static readonly Color Hover = Color.FromHex("#FFD45C");
    private static readonly Color Done = Theme.Good;

    public void honk()
    {
        Honks++;
        Horn?.Play();
        // The caption is looked up among the button's children at each press; with no button or no
        // text there, the count still goes up.
        if (Button?.gameObject.GetComponentInChildren<UiText>() is { } label) label.text = $"HONKED x{Honks}";
        if (CountText != null) CountText.text = Honks == 1 ? "1 honk" : $"{Honks} honks";
        Log.Info($"Honk {Honks}");
    }

    protected override void Update()
    {
        if (Button == null) return;
        // The key goes through the button's Click rather than straight to honk, so it takes the
        // same route as a pointer press.
        if (Engine.Input.GetKeyDown("H")) Button.Click();
        var image = Button.GetComponent<UiImage>();
        if (image == null) return;
        bool over = Engine.Ui.RectOf(Button.gameObject).Contains(Engine.Input.PointerPosition);
        // The first match wins: pressed, then hovered, then already honked, then idle. After one
        // honk the button rests in Done but still shows Hover under the pointer.
        image.Color = Button.Pressed ? Theme.AccentDark : over ? Hover : Honks > 0 ? Done : Idle;
    }
}
