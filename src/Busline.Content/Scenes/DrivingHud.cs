using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Town;
using Busline.Content.Settings;
using Busline.Content.Ui;
using Busline.Engine.Animation;
using Busline.Engine.Input;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

/// <summary>
/// The driving HUD every mode shares, for any mode controller: chase camera and director, minimap,
/// pause, camera, controls and dashboard buttons, indicators, gear pictures, the vehicle package's
/// read-outs and on-screen controls, collision notes and flashes, exhaust with the eco/normal
/// switch, and the pause, level-complete and victory panels. A mode's scene adds its own pieces
/// between <see cref="Begin"/> and <see cref="Finish"/>.
/// </summary>
public sealed class DrivingHud
{
    public Scene S = null!;
    public LevelController G = null!;
    public GameObject Canvas = null!, Hud = null!;
    public Minimap Map = null!;
    public ChaseCamera Chase = null!;
    public Camera ChaseCam = null!;
    public DrivenBusDirector Director = null!;
    public HudActions Actions = null!;
    public readonly List<GameObject> Notes = new();
    public UiText Timer = null!;

    /// <summary>The camera, director, key mapping and the empty HUD, made before the levels that write into them.</summary>
    public static DrivingHud Begin(Scene s, GameObject controller, LevelController g, string canvasName)
    {
        var h = new DrivingHud { S = s, G = g };
        h.Director = controller.AddComponent(new DrivenBusDirector { game = g });
        h.Actions = controller.AddComponent(new HudActions { game = g });
        controller.AddComponent(new ButtonHotkeys());

        var camObj = s.Create("ChaseCamera", null, new Vector3(0, 8, -20));
        h.ChaseCam = camObj.AddComponent(new Camera { FieldOfView = 60, Far = 700 });
        h.Chase = camObj.AddComponent(new ChaseCamera { SwapInterior = false });
        s.MainCamera = h.ChaseCam;
        g.chaseCamera = h.Chase;
        h.Director.chase = h.Chase;
        h.Director.chaseCamera = h.ChaseCam;
        h.Actions.chase = h.Chase;

        h.Canvas = UiKit.Canvas(s, canvasName);
        h.Hud = s.Create("mainui", h.Canvas);
        h.Hud.AddComponent<UiRect>().Stretch();
        h.Hud.AddComponent(new UiGroup());
        g.mainui = h.Hud;
        controller.AddComponent(new DrivingSettings { game = g, hud = h.Hud });

        // The level timer, top centre; modes without a countdown leave it hidden.
        var timerPanel = UiKit.Panel(s, h.Hud, "TimerPanel", UiAnchor.Top, -40, 70, 190, 64);
        h.Timer = g.timer = UiKit.Label(s, timerPanel, "timer", "00:00", UiAnchor.Center, 0, 0, 170, 56, 38, bold: true);
        return h;
    }

    /// <summary>The pause panel's line in the modes without a clock: a pause does not stop the level.</summary>
    public const string RollingPauseHint = "No clock, but the bus rolls on: stop it first.";

    /// <summary>Where a mode's HUD differs in layout and wording; the defaults are the career's.</summary>
    public sealed record Layout
    {
        public bool ShowTimer { get; init; } = true;
        public string PauseHint { get; init; } = "";
        /// <summary>Top of the left column (indicators, gears, drive mode); the career's fuel gauge sits above it.</summary>
        public float LeftColumnTop { get; init; } = 94;
        /// <summary>The routine the pause button calls (the traffic-rule controller spells it Pause).</summary>
        public string PauseRoutine { get; init; } = nameof(LevelController.pause);
        public string DashTitle { get; init; } = "DASHBOARD";
        public string DashText { get; init; } = "Speed limit 90 km/h - keep it calm";
        /// <summary>The green full-screen flash; a mode that shows its correct-manoeuvre card instead leaves it out.</summary>
        public bool GreenFlash { get; init; } = true;
    }

    /// <summary>The dashboard's two buttons, for modes whose controller shows and hides them.</summary>
    public GameObject DashUp = null!, DashDown = null!;

    /// <summary>The shared controls, read-outs, notes, flashes and panels.</summary>
    public void Finish(bool showTimer, string pauseHint) => Finish(new Layout { ShowTimer = showTimer, PauseHint = pauseHint });

    public void Finish(Layout layout)
    {
        bool showTimer = layout.ShowTimer;
        float left = layout.LeftColumnTop;
        var s = S;
        var g = G;
        var hud = Hud;
        Timer.gameObject.Parent!.SetActive(showTimer);

        // Minimap, top right.
        var mapObj = UiKit.Rect(s, hud, "Minimap", UiAnchor.TopRight, -20, 20, 230, 230);
        mapObj.AddComponent(new UiImage { Color = new Color(30, 40, 52, 220), CornerRadius = 18 });
        Map = mapObj.AddComponent(new Minimap { Radius = 110 });
        g.map = Map;
        foreach (var guide in s.FindAll<RouteGuide>()) guide.map = Map;

        // Buttons down the right-hand side.
        float y = 262;
        Button(hud, "PauseButton", "PAUSE", UiAnchor.TopRight, -20, y, 150, 48, g, layout.PauseRoutine, "P/ESCAPE");
        Button(hud, "CameraButton", "CAMERA", UiAnchor.TopRight, -20, y + 52, 150, 48, Actions, nameof(HudActions.cameraView), "C", Theme.Info, pressKey: false);
        Button(hud, "ControlsButton", "CONTROLS", UiAnchor.TopRight, -20, y + 104, 150, 48, g, nameof(LevelController.controlchange), "K", Theme.Info);
        DashUp = Button(hud, "DashUpButton", "DASH UP", UiAnchor.TopRight, -20, y + 156, 150, 48, g, nameof(LevelController.dashboardup), "U", Theme.PanelLight).gameObject;
        DashDown = Button(hud, "DashDownButton", "DASH DOWN", UiAnchor.TopRight, -20, y + 208, 150, 48, g, nameof(LevelController.dashboarddown), "J", Theme.PanelLight).gameObject;

        // Indicators at the top of the left column, in words as well as arrows.
        Button(hud, "IndicatorLeft", "< LEFT", UiAnchor.TopLeft, 20, left, 96, 48, Actions, nameof(HudActions.indicatorLeft), "Q", Theme.PanelLight, pressKey: false);
        Button(hud, "Hazard", "HAZARD", UiAnchor.TopLeft, 122, left, 96, 48, Actions, nameof(HudActions.hazard), "X", Theme.Bad, pressKey: false);
        Button(hud, "IndicatorRight", "RIGHT >", UiAnchor.TopLeft, 224, left, 96, 48, Actions, nameof(HudActions.indicatorRight), "E", Theme.PanelLight, pressKey: false);

        // Gear pictures: lit for the selected direction.
        g.driveSprite = Letter("gear_d", "D", new Color(40, 48, 60), new Color(150, 160, 170));
        g.driveSpieActive = Letter("gear_d_lit", "D", Theme.Good, Color.White);
        g.reverseSprite = Letter("gear_r", "R", new Color(40, 48, 60), new Color(150, 160, 170));
        g.reverseSpriteActive = Letter("gear_r_lit", "R", Theme.Bad, Color.White);
        var gears = UiKit.Panel(s, hud, "GearPanel", UiAnchor.TopLeft, 20, left + 58, 150, 72);
        g.driveBtn = UiKit.Image(s, gears, "driveBtn", g.driveSpieActive, UiAnchor.Left, 10, 0, 56, 56);
        g.reverseBtn = UiKit.Image(s, gears, "reverseBtn", g.reverseSprite, UiAnchor.Left, 80, 0, 56, 56);
        var gearToggle = UiKit.Button(s, gears, "GearToggle", "", UiAnchor.Center, 0, 0, 150, 72, Color.Clear, hotkey: "R").Bind(Actions, nameof(HudActions.gear));
        gearToggle.KeyPresses = false;
        gearToggle.ControlAction = ControlAction.Reverse;

        // The vehicle package's read-outs and on-screen controls.
        var vhud = Group(s, hud, "VehicleHud");
        vhud.AddComponent(new VehicleHud { Camera = Chase });
        var controls = Group(s, hud, "OnScreenControls");
        var schemes = controls.AddComponent(new ControlSchemes());
        g.controlSchemes = schemes;
        var gearCtl = s.Create("GearControl");
        g.scroller = gearCtl.AddComponent(new GearControl());
        schemes.Gears = g.scroller;
        var hornHolder = Group(s, hud, "hornbtn");
        hornHolder.AddComponent(new HornHolder { schemes = schemes });
        g.hornbtn = hornHolder;

        // The sliding dashboard.
        var dash = UiKit.Panel(s, hud, "Dashboard", UiAnchor.Bottom, 0, 260, 520, 120, new Color(16, 20, 28, 235));
        UiKit.Label(s, dash, "DashTitle", layout.DashTitle, UiAnchor.Top, 0, 8, 480, 26, Theme.SmallSize, color: Theme.TextDim);
        UiKit.Label(s, dash, "DashHint", layout.DashText, UiAnchor.Center, 0, 16, 490, 60, Theme.SmallSize, bold: true).Wrap = true;
        var dashAnim = s.Create("dashboardAnimator", hud);
        g.dashboard = dashAnim.AddComponent(new Animator());
        g.dashboard.Parameters.Add("dashboardup");
        g.dashboard.Parameters.Add("dashboarddown");
        dashAnim.AddComponent(new DashboardSlide { flags = g.dashboard, panel = dash.GetComponent<UiRect>()! });

        // Collision notes.
        string[] notes =
        {
            "Ouch! Passengers don't like bumps.", "Careful! Keep your distance.", "Watch the road, driver!", "Another scratch on the paintwork...",
        };
        for (int n = 0; n < 4; n++) Notes.Add(Hidden(Card(Canvas, "Note" + n, notes[n], UiAnchor.Top, 0, 236, 560, 60, Theme.Bad)));
        foreach (var note in Notes) note.AddComponent(new OneNoteShown { notes = Notes });

        // Flashes.
        var half = UiKit.Rect(s, Canvas, "halfscrnimage", UiAnchor.Top, 0, 0, 1280, 360);
        half.AddComponent(new UiImage { Color = new Color(230, 40, 40, 90) });
        g.halfscrnimage = Hidden(half);
        if (layout.GreenFlash)
        {
            var green = s.Create("grenimage", Canvas);
            green.AddComponent<UiRect>().Stretch();
            green.AddComponent(new UiImage { Color = new Color(60, 220, 100, 80) });
            // Right answers carry a tick, not only the green.
            UiKit.Label(s, green, "Tick", "✓", UiAnchor.Top, 0, 150, 160, 120, 96, bold: true).Shadow = true;
            g.grenimage = Hidden(green);
        }

        // Exhaust smoke behind the driven bus; the drive-mode switch turns it off (eco) and on (normal).
        var smoke = s.Create("smokepar");
        smoke.AddComponent(new FollowDrivenBus { game = g, offset = new Vector3(-0.7f, 0.5f, -6.6f) });
        for (int k = 0; k < 3; k++)
        {
            var puff = TownBuilder.Part(s, smoke, "Puff", Shape.Sphere, new Vector3(-k * 0.2f, k * 0.35f, -k * 0.7f), Vector3.One * (0.22f + k * 0.14f), new Color(200, 200, 205, 110));
            puff.GetComponent<MeshRenderer>()!.Lit = false;
        }
        g.smokepar = smoke;
        Button(hud, "EcoButton", "ECO", UiAnchor.TopLeft, 20, left + 140, 72, 44, g, nameof(LevelController.Up), "O", Theme.Good);
        Button(hud, "NormalButton", "NORMAL", UiAnchor.TopLeft, 98, left + 140, 112, 44, g, nameof(LevelController.Down), "N", Theme.PanelLight);

        Panels(layout.PauseHint);
    }

    private void Panels(string pauseHint)
    {
        var s = S;
        var g = G;
        // Pause panel.
        var pause = Hidden(Group(s, Canvas, "PausePanel"));
        UiKit.Shade(s, pause, "Shade");
        var pbox = UiKit.Panel(s, pause, "Box", UiAnchor.Center, 0, 0, 460, 450);
        UiKit.Label(s, pbox, "Title", "PAUSED", UiAnchor.Top, 0, 24, 400, 56, Theme.TitleSize, bold: true);
        UiKit.Label(s, pbox, "Hint", pauseHint, UiAnchor.Top, 0, 84, 400, 30, Theme.SmallSize, color: Theme.TextDim);
        Button(pbox, "ResumeButton", "RESUME", UiAnchor.Top, 0, 126, 300, 58, g, nameof(LevelController.resume), "SPACE", Theme.Good);
        Button(pbox, "RestartButton", "RESTART", UiAnchor.Top, 0, 196, 300, 58, g, nameof(LevelController.restart), "F5");
        // The settings screen opens over the pause panel: the level waits underneath.
        DrivingSettings.PauseEntry(s, Canvas, pbox, g, UiAnchor.Top, 0, 266, 300, 58);
        Button(pbox, "HomeButton", "HOME", UiAnchor.Top, 0, 336, 300, 58, g, nameof(LevelController.home), "M", Theme.PanelLight);
        g.panel.Add(pause);
        _onTop.Add(pause);
        _onTop.Add(Canvas.Find("SettingsOverlay")!);

        // Level-complete panel.
        var done = Hidden(Group(s, Canvas, "CompletePanel"));
        UiKit.Shade(s, done, "Shade");
        var dbox = UiKit.Panel(s, done, "Box", UiAnchor.Center, 0, 0, 560, 420);
        UiKit.Label(s, dbox, "Title", "LEVEL COMPLETE", UiAnchor.Top, 0, 24, 500, 60, Theme.TitleSize, color: Theme.Accent, bold: true);
        UiKit.Label(s, dbox, "Earned", "COINS EARNED", UiAnchor.Top, 0, 100, 400, 30, Theme.BodySize, color: Theme.TextDim);
        var coin = UiKit.Rect(s, dbox, "Coin", UiAnchor.Top, -120, 146, 56, 56);
        coin.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        g.completePanelTotalCoins = UiKit.Label(s, dbox, "completePanelTotalCoins", "0", UiAnchor.Top, 30, 140, 200, 70, 56, TextAlign.Left, bold: true);
        Button(dbox, "NextButton", "NEXT LEVEL", UiAnchor.Top, 0, 240, 320, 64, g, nameof(LevelController.next), "ENTER", Theme.Good);
        Button(dbox, "ReplayButton", "REPLAY", UiAnchor.BottomLeft, 40, -30, 220, 56, g, nameof(LevelController.restart), "F5");
        Button(dbox, "MenuButton", "MENU", UiAnchor.BottomRight, -40, -30, 220, 56, g, nameof(LevelController.home), "M", Theme.PanelLight);
        g.panel.Add(done);
        _onTop.Insert(0, done);

        // Victory picture shown before the panel.
        var victory = Hidden(Group(s, Canvas, "victory"));
        var vbox = UiKit.Panel(s, victory, "Banner", UiAnchor.Center, 0, -60, 720, 160, new Color(255, 180, 0, 235));
        UiKit.Label(s, vbox, "Text", "WELL DONE, DRIVER!", UiAnchor.Center, 0, -18, 680, 70, 52, bold: true);
        UiKit.Label(s, vbox, "Sub", "Route completed", UiAnchor.Center, 0, 42, 600, 34, Theme.BodySize, color: new Color(40, 30, 0));
        g.victory = victory;
    }

    // Later objects draw over earlier ones and take the click: each mode adds its start button,
    // cards and messages after the shared panels, so these are moved to the end once it has.
    private readonly List<GameObject> _onTop = new();

    /// <summary>
    /// Puts the level-complete panel, then the pause panel and the settings opened from it, over
    /// everything the mode has added to the canvas (a start button left on screen covered the pause
    /// panel's HOME). Called once the scene's HUD is complete.
    /// </summary>
    public void RaisePanels()
    {
        foreach (var o in _onTop) o.SetParent(Canvas);
    }

    /// <summary>The refuel panel and the refuelling picture (modes with a refuel stop).</summary>
    public void FuelPanels(string text = "Your tank is empty. Fill it up?")
    {
        var s = S;
        var g = G;
        var fuel = Hidden(Group(s, Canvas, "fuelpp"));
        UiKit.Shade(s, fuel, "Shade");
        var fbox = UiKit.Panel(s, fuel, "Box", UiAnchor.Center, 0, 0, 520, 300);
        UiKit.Label(s, fbox, "Title", "FUEL PUMP", UiAnchor.Top, 0, 24, 460, 56, Theme.TitleSize, color: Theme.Accent, bold: true);
        UiKit.Label(s, fbox, "Text", text, UiAnchor.Top, 0, 100, 460, 60, Theme.BodySize).Wrap = true;
        Button(fbox, "RefuelButton", "REFUEL", UiAnchor.Bottom, 0, -36, 300, 70, g, nameof(LevelController.refuel), "F", Theme.Good);
        g.fuelpp = fuel;
        var filling = Hidden(Group(s, Canvas, "fuelimage"));
        // The picture fades by itself once the pump is done, and never takes a click.
        filling.AddComponent(new UiGroup { BlocksPointer = false });
        filling.AddComponent(new FadeAway { hold = 2.2f, seconds = 0.6f });
        var fi = UiKit.Panel(s, filling, "Box", UiAnchor.Center, 0, 0, 560, 330, new Color(30, 48, 70, 250));
        UiKit.Label(s, fi, "Text", "REFUELLING...", UiAnchor.Center, 0, -20, 480, 60, Theme.TitleSize, color: Theme.Good, bold: true);
        var gauge = UiKit.Rect(s, fi, "Gauge", UiAnchor.Bottom, 0, -24, 420, 20);
        gauge.AddComponent(new UiImage { Color = Theme.Good, CornerRadius = 8 });
        g.fuelimage = filling;
    }

    // ---- pieces ---------------------------------------------------------------------------

    public static GameObject Hidden(GameObject o) { o.SetActive(false); return o; }

    public static GameObject Group(Scene s, GameObject parent, string name, bool active = true)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>().Stretch();
        o.SetActive(active);
        return o;
    }

    /// <summary>A button bound to a routine; <paramref name="pressKey"/> false when the game reads the key itself.</summary>
    public UiButton Button(GameObject parent, string name, string label, UiAnchor a, float x, float y, float w, float h,
        object target, string routine, string? key = null, Color? color = null, bool pressKey = true)
    {
        var b = UiKit.Button(S, parent, name, label, a, x, y, w, h, color, hotkey: key).Bind(target, routine);
        b.KeyPresses = pressKey;
        return b;
    }

    /// <summary>A message card: dark panel, accent edge, text.</summary>
    public GameObject Card(GameObject parent, string name, string text, UiAnchor a, float x, float y, float w, float h, Color edge, float size = Theme.BodySize)
    {
        var o = UiKit.Panel(S, parent, name, a, x, y, w, h);
        var bar = UiKit.Rect(S, o, "Edge", UiAnchor.Left, 0, 0, 8, h);
        bar.AddComponent(new UiImage { Color = edge, CornerRadius = 4 });
        var t = UiKit.Label(S, o, "Text", text, UiAnchor.Center, 6, 0, w - 40, h - 16, size);
        t.Wrap = true;
        return o;
    }

    // The gear pictures are the same at every load of every driving scene: drawn once per process.
    private static readonly Dictionary<(string, string, Color, Color), Picture> Letters = new();

    private static Picture Letter(string name, string letter, Color bg, Color fg)
    {
        lock (Letters)
        {
            if (!Letters.TryGetValue((name, letter, bg, fg), out var picture))
                Letters[(name, letter, bg, fg)] = picture = DrawLetter(name, letter, bg, fg);
            return picture;
        }
    }

    private static Picture DrawLetter(string name, string letter, Color bg, Color fg)
    {
        var cv = new Canvas(name, 64, 64);
        cv.RoundRect(2, 2, 60, 60, 12, bg);
        // Simple block letters for the gear pictures: a stem, then a bowl whose left half is cut away.
        cv.Rect(18, 12, 9, 40, fg);
        if (letter == "D")
        {
            cv.Ring(27, 32, 16, 8, fg);
            cv.Rect(4, 8, 14, 48, bg);
            cv.Rect(18, 12, 9, 40, fg);
        }
        else
        {
            cv.Ring(29, 23, 10, 7, fg);
            cv.Rect(4, 8, 14, 30, bg);
            cv.Rect(18, 12, 9, 40, fg);
            cv.Line(30, 34, 45, 52, 8, fg);
        }
        cv.Picture.Changed();
        return cv.Picture;
    }
}
