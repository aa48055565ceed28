using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Buses;
using Busline.Content.Town;
using Busline.Content.Ui;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

public static partial class GameplayScene
{
    private static GameObject Hidden(GameObject o) { o.SetActive(false); return o; }

    private static GameObject Group(Scene s, GameObject parent, string name, bool active = true)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>().Stretch();
        o.SetActive(active);
        return o;
    }

    private static UiButton Btn(Ctx c, GameObject parent, string name, string label, UiAnchor a, float x, float y, float w, float h,
        object target, string routine, string? key = null, Color? color = null, bool pressKey = true)
    {
        var b = UiKit.Button(c.S, parent, name, label, a, x, y, w, h, color, hotkey: key).Bind(target, routine);
        b.KeyPresses = pressKey;
        return b;
    }

    /// <summary>A message card: dark panel, accent edge, text.</summary>
    private static GameObject Card(Ctx c, GameObject parent, string name, string text, UiAnchor a, float x, float y, float w, float h, Color edge, float size = Theme.BodySize)
    {
        var o = UiKit.Panel(c.S, parent, name, a, x, y, w, h);
        var bar = UiKit.Rect(c.S, o, "Edge", UiAnchor.Left, 0, 0, 8, h);
        bar.AddComponent(new UiImage { Color = edge, CornerRadius = 4 });
        var t = UiKit.Label(c.S, o, "Text", text, UiAnchor.Center, 6, 0, w - 40, h - 16, size);
        t.Wrap = true;
        return o;
    }

    private static Picture Letter(string name, string letter, Color bg, Color fg)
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

    private static void BuildHud(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var hud = c.Hud;
        g.mainui = hud;

        // Fuel gauge, top left.
        var fuel = UiKit.Panel(s, hud, "FuelPanel", UiAnchor.TopLeft, 20, 20, 300, 64);
        UiKit.Label(s, fuel, "FuelLabel", "FUEL", UiAnchor.Left, 14, 0, 70, 40, Theme.BodySize, TextAlign.Left, Theme.Accent, bold: true);
        var back = UiKit.Rect(s, fuel, "FuelBarBack", UiAnchor.Left, 84, 0, 196, 22);
        back.AddComponent(new UiImage { Color = new Color(40, 48, 60), CornerRadius = 8 });
        var fill = UiKit.Rect(s, back, "FuelBar", UiAnchor.Left, 0, 0, 196, 22);
        g.healthBarImage = fill.AddComponent(new UiImage { Color = Theme.Good, CornerRadius = 8, Fill = FillMethod.Horizontal });

        // Level timer, top centre.
        var timerPanel = UiKit.Panel(s, hud, "TimerPanel", UiAnchor.Top, -40, 70, 190, 64);
        g.timer = UiKit.Label(s, timerPanel, "timer", "00:00", UiAnchor.Center, 0, 0, 170, 56, 38, bold: true);

        // Coins earned at a stop, beside the timer.
        var coins = UiKit.Panel(s, hud, "CoinPanel", UiAnchor.Top, 135, 70, 140, 64);
        var coin = UiKit.Rect(s, coins, "CoinIcon", UiAnchor.Left, 12, 0, 38, 38);
        coin.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        var coinTextObj = UiKit.Rect(s, coins, "picktext", UiAnchor.Left, 58, 0, 74, 50);
        g.picktext = coinTextObj.AddComponent(new UiText { text = "0", FontSize = 32, Bold = true, Align = TextAlign.Left, Color = Theme.Text });
        coinTextObj.AddComponent(new textCoins { speeed = 0.12f });

        // Distance to the next stop, under the timer.
        c.Distance.Text = UiKit.Label(s, hud, "distancetext", "", UiAnchor.Top, 0, 138, 420, 30, Theme.SmallSize, color: Theme.Text, bold: true);
        foreach (var p in c.PendingProbes) p.distancetext = c.Distance.Text;

        // Minimap, top right.
        var mapObj = UiKit.Rect(s, hud, "Minimap", UiAnchor.TopRight, -20, 20, 230, 230);
        mapObj.AddComponent(new UiImage { Color = new Color(30, 40, 52, 220), CornerRadius = 18 });
        c.Map = mapObj.AddComponent(new Minimap { Radius = 110 });
        g.map = c.Map;
        foreach (var guide in s.FindAll<RouteGuide>()) guide.map = c.Map;

        // Buttons down the right-hand side.
        float y = 262;
        Btn(c, hud, "PauseButton", "PAUSE", UiAnchor.TopRight, -20, y, 150, 48, g, nameof(Gameplay.pause), "P/ESCAPE");
        Btn(c, hud, "CameraButton", "CAMERA", UiAnchor.TopRight, -20, y + 52, 150, 48, c.Actions, nameof(HudActions.cameraView), "C", Theme.Info, pressKey: false);
        Btn(c, hud, "ControlsButton", "CONTROLS", UiAnchor.TopRight, -20, y + 104, 150, 48, g, nameof(Gameplay.controlchange), "K", Theme.Info);
        Btn(c, hud, "DashUpButton", "DASH UP", UiAnchor.TopRight, -20, y + 156, 150, 48, g, nameof(Gameplay.dashboardup), "U", Theme.PanelLight);
        Btn(c, hud, "DashDownButton", "DASH DOWN", UiAnchor.TopRight, -20, y + 208, 150, 48, g, nameof(Gameplay.dashboarddown), "J", Theme.PanelLight);

        // Indicators, under the fuel gauge.
        Btn(c, hud, "IndicatorLeft", "<", UiAnchor.TopLeft, 20, 94, 90, 48, c.Actions, nameof(HudActions.indicatorLeft), "Q", Theme.PanelLight, pressKey: false);
        Btn(c, hud, "Hazard", "/!\\", UiAnchor.TopLeft, 125, 94, 90, 48, c.Actions, nameof(HudActions.hazard), "X", Theme.Bad, pressKey: false);
        Btn(c, hud, "IndicatorRight", ">", UiAnchor.TopLeft, 230, 94, 90, 48, c.Actions, nameof(HudActions.indicatorRight), "E", Theme.PanelLight, pressKey: false);

        // Gear pictures: lit for the selected direction.
        g.driveSprite = Letter("gear_d", "D", new Color(40, 48, 60), new Color(150, 160, 170));
        g.driveSpieActive = Letter("gear_d_lit", "D", Theme.Good, Color.White);
        g.reverseSprite = Letter("gear_r", "R", new Color(40, 48, 60), new Color(150, 160, 170));
        g.reverseSpriteActive = Letter("gear_r_lit", "R", Theme.Bad, Color.White);
        var gears = UiKit.Panel(s, hud, "GearPanel", UiAnchor.TopLeft, 20, 152, 150, 72);
        g.driveBtn = UiKit.Image(s, gears, "driveBtn", g.driveSpieActive, UiAnchor.Left, 10, 0, 56, 56);
        g.reverseBtn = UiKit.Image(s, gears, "reverseBtn", g.reverseSprite, UiAnchor.Left, 80, 0, 56, 56);
        UiKit.Button(s, gears, "GearToggle", "", UiAnchor.Center, 0, 0, 150, 72, Color.Clear, hotkey: "R").Bind(c.Actions, nameof(HudActions.gear)).KeyPresses = false;

        // The vehicle package's read-outs and on-screen controls.
        var vhud = Group(s, hud, "VehicleHud");
        var readout = vhud.AddComponent(new VehicleHud { Camera = c.Chase });
        var controls = Group(s, hud, "OnScreenControls");
        var schemes = controls.AddComponent(new ControlSchemes());
        g.controlSchemes = schemes;
        var gearCtl = s.Create("GearControl");
        g.scroller = gearCtl.AddComponent(new GearControl());
        schemes.Gears = g.scroller;
        var hornHolder = Group(s, hud, "hornbtn");
        hornHolder.AddComponent(new HornHolder { schemes = schemes });
        g.hornbtn = hornHolder;
        _ = readout;

        // The sliding dashboard.
        var dash = UiKit.Panel(s, hud, "Dashboard", UiAnchor.Bottom, 0, 260, 520, 120, new Color(16, 20, 28, 235));
        UiKit.Label(s, dash, "DashTitle", "DASHBOARD", UiAnchor.Top, 0, 8, 300, 26, Theme.SmallSize, color: Theme.TextDim);
        var dashSpeed = UiKit.Label(s, dash, "DashHint", "Speed limit 90 km/h - keep it calm", UiAnchor.Center, 0, 16, 480, 40, Theme.BodySize, bold: true);
        _ = dashSpeed;
        var dashAnim = s.Create("dashboardAnimator", hud);
        g.dashboard = dashAnim.AddComponent(new Animator());
        g.dashboard.Parameters.Add("dashboardup");
        g.dashboard.Parameters.Add("dashboarddown");
        dashAnim.AddComponent(new DashboardSlide { flags = g.dashboard, panel = dash.GetComponent<UiRect>()! });

        // Over-speed warning.
        g.overspeedmasg = Hidden(Card(c, hud, "overspeedmasg", "TOO FAST! Slow down below 90 km/h", UiAnchor.Top, 0, 176, 520, 56, Theme.Bad, Theme.HeadingSize));
        var warnObj = UiKit.Rect(s, hud, "dashboardimage", UiAnchor.Bottom, 0, -124, 120, 120);
        warnObj.AddComponent(new UiImage { Color = Theme.Bad, Circle = true });
        UiKit.Label(s, warnObj, "Limit", "90", UiAnchor.Center, 0, 0, 100, 60, 44, bold: true);
        g.dashboardimage = Hidden(warnObj);

        // After-pick-up messages with their frames.
        var levels = c.Levels.Levels;
        g.Driverbtn = Hidden(UiKit.Panel(s, c.Canvas, "Driverbtn", UiAnchor.Bottom, 0, -170, 760, 96, Theme.PanelLight));
        UiKit.Button(s, g.Driverbtn, "CloseDriver", "OK", UiAnchor.Right, -12, 0, 70, 48).Bind(g, nameof(Gameplay.masgeoff));
        g.pmasg = Hidden(UiKit.Panel(s, c.Canvas, "pmasg", UiAnchor.Bottom, 0, -170, 760, 96, Theme.PanelLight));
        UiKit.Button(s, g.pmasg, "ClosePassenger", "OK", UiAnchor.Right, -12, 0, 70, 48).Bind(g, nameof(Gameplay.pmasgoff));
        for (int i = 0; i < levels.Count; i++)
        {
            g.drivermasg.Add(Hidden(UiKit.Label(s, c.Canvas, "drivermasg" + i, levels[i].Driver, UiAnchor.Bottom, -40, -194, 640, 60, Theme.BodySize, bold: true).gameObject));
            g.masgepasnger.Add(Hidden(UiKit.Label(s, c.Canvas, "masgepasnger" + i, levels[i].Passenger, UiAnchor.Bottom, -40, -194, 640, 60, Theme.BodySize, color: Theme.Accent, bold: true).gameObject));
        }

        // Collision notes.
        string[] notes =
        {
            "Ouch! Passengers don't like bumps.", "Careful! Keep your distance.", "Watch the road, driver!", "Another scratch on the paintwork...",
        };
        for (int n = 0; n < 4; n++) c.Notes.Add(Hidden(Card(c, c.Canvas, "Note" + n, notes[n], UiAnchor.Top, 0, 236, 560, 60, Theme.Bad)));

        // Flashes.
        var half = UiKit.Rect(s, c.Canvas, "halfscrnimage", UiAnchor.Top, 0, 0, 1280, 360);
        half.AddComponent(new UiImage { Color = new Color(230, 40, 40, 90) });
        g.halfscrnimage = Hidden(half);
        var green = s.Create("grenimage", c.Canvas);
        green.AddComponent<UiRect>().Stretch();
        green.AddComponent(new UiImage { Color = new Color(60, 220, 100, 80) });
        g.grenimage = Hidden(green);

        // Openings: captions, the split-screen phone call, fades.
        for (int i = 0; i < levels.Count - 1; i++)
            g.cutscnmasg.Add(Hidden(Card(c, c.Canvas, "cutscnmasg" + i, levels[i].Caption, UiAnchor.Bottom, 0, -60, 900, 90, Theme.Accent, Theme.HeadingSize)));
        g.L5masgcutscn = Hidden(Card(c, c.Canvas, "L5masgcutscn", levels[^1].Caption, UiAnchor.Bottom, 0, -60, 900, 90, Theme.Accent, Theme.HeadingSize));
        g.cutscnmasg.Add(g.L5masgcutscn);
        g.doublescrn = Hidden(UiKit.Panel(s, c.Canvas, "doublescrn", UiAnchor.Bottom, 0, -40, 900, 180));
        var mgr = UiKit.Rect(s, g.doublescrn, "ManagerPortrait", UiAnchor.Left, 20, 0, 140, 140);
        mgr.AddComponent(new UiImage { Picture = Portraits.Drivers[5], Color = Color.White, Circle = true, PreserveAspect = true });
        UiKit.Label(s, mgr, "ManagerName", "MANAGER", UiAnchor.Bottom, 0, 26, 140, 24, Theme.SmallSize, bold: true);
        var drv = UiKit.Rect(s, g.doublescrn, "DriverPortrait", UiAnchor.Right, -20, 0, 140, 140);
        drv.AddComponent(new UiImage { Picture = Portraits.Drivers[0], Color = Color.White, Circle = true, PreserveAspect = true });
        UiKit.Label(s, drv, "DriverName", "YOU", UiAnchor.Bottom, 0, 26, 140, 24, Theme.SmallSize, bold: true);
        for (int k = 0; k < 6; k++)
        {
            var line = levels[0].Dialog.Count > k ? levels[0].Dialog[k] : "";
            var t = UiKit.Label(s, c.Canvas, "dialog" + k, line, UiAnchor.Bottom, 0, -90, 560, 80, Theme.BodySize, bold: true);
            t.Wrap = true;
            g.dialog.Add(Hidden(t.gameObject));
        }
        var fade = s.Create("fadeimage", c.Canvas);
        fade.AddComponent<UiRect>().Stretch();
        fade.AddComponent(new UiImage { Color = new Color(0, 0, 0, 235) });
        g.fadeimage = Hidden(fade);
        var unfade = s.Create("fullunfade", c.Canvas);
        unfade.AddComponent<UiRect>().Stretch();
        unfade.AddComponent(new UiImage { Color = Color.Black });
        unfade.AddComponent(new UiGroup { BlocksPointer = false });
        unfade.AddComponent(new FadeAway { seconds = 2.5f });
        g.fullunfade = Hidden(unfade);

        // Level 0: the empty-tank notice, the fuel-station hint and the skip button.
        g.fuelempt = Hidden(Card(c, c.Canvas, "fuelempt", "FUEL EMPTY - drive to the fuel station!", UiAnchor.Top, 0, 176, 560, 56, Theme.Bad));
        UiKit.Button(s, g.fuelempt, "CloseFuelNotice", "OK", UiAnchor.Right, -8, 0, 60, 40).Bind(g.fuelempt.AddComponent(new CloseCard { card = g.fuelempt }), nameof(CloseCard.close));
        g.maasgF = Hidden(Card(c, hud, "maasgF", "Fuel station ahead on the right - stop at the pump", UiAnchor.Top, 0, 236, 640, 56, Theme.Accent));
        var fuelBtn = UiKit.Rect(s, hud, "btnfuel", UiAnchor.Left, 20, 70, 96, 96);
        fuelBtn.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        UiKit.Label(s, fuelBtn, "FuelIcon", "FUEL", UiAnchor.Center, 0, 0, 90, 40, Theme.BodySize, bold: true);
        g.btnfuel = Hidden(fuelBtn);
        g.skipbtnlvl = Hidden(Btn(c, c.Canvas, "skipbtnlvl", "SKIP >>", UiAnchor.BottomRight, -30, -30, 180, 60, g, nameof(Gameplay.skip), "TAB").gameObject);

        // Start button and the instruction cards it opens.
        var start = Btn(c, c.Canvas, "startbtn", "START ENGINE", UiAnchor.Bottom, 0, -150, 320, 72, g, nameof(Gameplay.startenigine), "ENTER", Theme.Good);
        start.Bind(c.Actions, nameof(HudActions.startPressed));
        // Every level's opening shows the start button when it is over.
        g.startbtn = Hidden(start.gameObject);
        for (int i = 0; i < levels.Count; i++)
        {
            var card = Hidden(Card(c, c.Canvas, "ins" + i, levels[i].Instruction, UiAnchor.Center, 0, -120, 720, 120, Theme.Info));
            var closer = card.AddComponent(new CloseCard { card = card });
            Btn(c, card, "GotIt", "GOT IT", UiAnchor.BottomRight, -16, -12, 130, 44, closer, nameof(CloseCard.close), "SPACE", Theme.Good, pressKey: false)
                .Bind(g, nameof(Gameplay.ok));
            g.ins.Add(card);
        }
        g.L4reverse = Hidden(Card(c, hud, "L4reverse", levels.Count > 3 ? levels[3].Reverse : "", UiAnchor.Top, 0, 296, 640, 56, Theme.Info));
        UiKit.Button(s, g.L4reverse, "CloseHint", "OK", UiAnchor.Right, -8, 0, 60, 40).Bind(g.L4reverse.AddComponent(new CloseCard { card = g.L4reverse }), nameof(CloseCard.close));

        // Exhaust smoke behind the driven bus; the drive-mode switch turns it off (eco) and on (normal).
        var smoke = s.Create("smokepar");
        smoke.AddComponent(new FollowDrivenBus { game = g, offset = new Vector3(-0.7f, 0.5f, -6.6f) });
        for (int k = 0; k < 3; k++)
        {
            var puff = TownBuilder.Part(s, smoke, "Puff", Shape.Sphere, new Vector3(-k * 0.2f, k * 0.35f, -k * 0.7f), Vector3.One * (0.22f + k * 0.14f), new Color(200, 200, 205, 110));
            puff.GetComponent<MeshRenderer>()!.Lit = false;
        }
        g.smokepar = smoke;
        Btn(c, hud, "EcoButton", "ECO", UiAnchor.TopLeft, 20, 234, 72, 44, g, nameof(Gameplay.Up), "O", Theme.Good);
        Btn(c, hud, "NormalButton", "NORMAL", UiAnchor.TopLeft, 98, 234, 96, 44, g, nameof(Gameplay.Down), "N", Theme.PanelLight);

        Panels(c);
    }

    private static void Panels(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        // Refuel panel and the refuelling picture.
        var fuel = Hidden(Group(s, c.Canvas, "fuelpp"));
        UiKit.Shade(s, fuel, "Shade");
        var fbox = UiKit.Panel(s, fuel, "Box", UiAnchor.Center, 0, 0, 520, 300);
        UiKit.Label(s, fbox, "Title", "FUEL PUMP", UiAnchor.Top, 0, 24, 460, 56, Theme.TitleSize, color: Theme.Accent, bold: true);
        UiKit.Label(s, fbox, "Text", "Your tank is empty. Fill it up?", UiAnchor.Top, 0, 100, 460, 40, Theme.BodySize);
        Btn(c, fbox, "RefuelButton", "REFUEL", UiAnchor.Bottom, 0, -36, 300, 70, g, nameof(Gameplay.refuel), "F", Theme.Good);
        g.fuelpp = fuel;
        var filling = Hidden(Group(s, c.Canvas, "fuelimage"));
        // The picture fades by itself once the pump is done, and never takes a click.
        filling.AddComponent(new UiGroup { BlocksPointer = false });
        filling.AddComponent(new FadeAway { hold = 2.2f, seconds = 0.6f });
        var fi = UiKit.Panel(s, filling, "Box", UiAnchor.Center, 0, 0, 560, 330, new Color(30, 48, 70, 250));
        UiKit.Label(s, fi, "Text", "REFUELLING...", UiAnchor.Center, 0, -20, 480, 60, Theme.TitleSize, color: Theme.Good, bold: true);
        var gauge = UiKit.Rect(s, fi, "Gauge", UiAnchor.Bottom, 0, -24, 420, 20);
        gauge.AddComponent(new UiImage { Color = Theme.Good, CornerRadius = 8 });
        g.fuelimage = filling;

        // Pause panel (also the time-up panel).
        var pause = Hidden(Group(s, c.Canvas, "PausePanel"));
        UiKit.Shade(s, pause, "Shade");
        var pbox = UiKit.Panel(s, pause, "Box", UiAnchor.Center, 0, 0, 460, 380);
        UiKit.Label(s, pbox, "Title", "PAUSED", UiAnchor.Top, 0, 24, 400, 56, Theme.TitleSize, bold: true);
        UiKit.Label(s, pbox, "Hint", "The clock keeps running!", UiAnchor.Top, 0, 84, 400, 30, Theme.SmallSize, color: Theme.TextDim);
        Btn(c, pbox, "ResumeButton", "RESUME", UiAnchor.Top, 0, 130, 300, 60, g, nameof(Gameplay.resume), "SPACE", Theme.Good);
        Btn(c, pbox, "RestartButton", "RESTART", UiAnchor.Top, 0, 206, 300, 60, g, nameof(Gameplay.restart), "F5");
        Btn(c, pbox, "HomeButton", "HOME", UiAnchor.Top, 0, 282, 300, 60, g, nameof(Gameplay.home), "M", Theme.PanelLight);
        g.panel.Add(pause);

        // Level-complete panel.
        var done = Hidden(Group(s, c.Canvas, "CompletePanel"));
        UiKit.Shade(s, done, "Shade");
        var dbox = UiKit.Panel(s, done, "Box", UiAnchor.Center, 0, 0, 560, 420);
        UiKit.Label(s, dbox, "Title", "LEVEL COMPLETE", UiAnchor.Top, 0, 24, 500, 60, Theme.TitleSize, color: Theme.Accent, bold: true);
        UiKit.Label(s, dbox, "Earned", "COINS EARNED", UiAnchor.Top, 0, 100, 400, 30, Theme.BodySize, color: Theme.TextDim);
        var coin = UiKit.Rect(s, dbox, "Coin", UiAnchor.Top, -120, 146, 56, 56);
        coin.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        g.completePanelTotalCoins = UiKit.Label(s, dbox, "completePanelTotalCoins", "0", UiAnchor.Top, 30, 140, 200, 70, 56, TextAlign.Left, bold: true);
        Btn(c, dbox, "NextButton", "NEXT LEVEL", UiAnchor.Top, 0, 240, 320, 64, g, nameof(Gameplay.next), "ENTER", Theme.Good);
        Btn(c, dbox, "ReplayButton", "REPLAY", UiAnchor.BottomLeft, 40, -30, 220, 56, g, nameof(Gameplay.restart), "F5");
        Btn(c, dbox, "MenuButton", "MENU", UiAnchor.BottomRight, -40, -30, 220, 56, g, nameof(Gameplay.home), "M", Theme.PanelLight);
        g.panel.Add(done);

        // Victory picture shown before the panel.
        var victory = Hidden(Group(s, c.Canvas, "victory"));
        var vbox = UiKit.Panel(s, victory, "Banner", UiAnchor.Center, 0, -60, 720, 160, new Color(255, 180, 0, 235));
        UiKit.Label(s, vbox, "Text", "WELL DONE, DRIVER!", UiAnchor.Center, 0, -18, 680, 70, 52, bold: true);
        UiKit.Label(s, vbox, "Sub", "Route completed on time", UiAnchor.Center, 0, 42, 600, 34, Theme.BodySize, color: new Color(40, 30, 0));
        g.victory = victory;

    }

    // ---- traffic and buses ----------------------------------------------------------------

    private static void BuildTraffic(Ctx c)
    {
        var root = c.S.Create("Traffic");
        int n = 0;
        foreach (var (i, j, along) in new[] { (0, 0, 40f), (0, 0, 520f), (1, 0, 200f), (0, 1, 100f), (1, 1, 300f), (1, 1, 760f), (0, 1, 640f) })
            TrafficCars.Make(c.S, root, "Car" + n, TrafficCars.BlockLoop(i, j), along, n++, 30 + 3 * (n % 3));
    }

    private static AudioClip DoorHiss() => AudioClip.Synth("door_hiss", 1.2, t =>
    {
        double env = Math.Exp(-t * 2.2) * Math.Min(1, t * 30);
        // A pneumatic hiss: hashed noise, shaped by the envelope.
        double x = Math.Sin(t * 12345.678) * 43758.5453;
        return (x - Math.Floor(x) - 0.5) * 0.8 * env;
    });

    private static void BuildBuses(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var root = s.Create("player");
        var buses = BusFactory.CreateAll(s, Depot, Quaternion.Identity, shown: -1, parent: root);
        var hiss = DoorHiss();
        var levels = c.Levels.Levels;
        foreach (var b in buses)
        {
            var bus = b.Root;
            var sound = s.Create("DoorSound", bus).AddComponent(new SoundSource { Clip = hiss, Volume = 0.8f });
            var rec = bus.AddComponent(new busObjects { busDoor = b.Parts.DoorAnimator, Doorsound = sound });
            for (int i = 0; i < levels.Count; i++)
            {
                rec.pickpasnger.Add(c.Boarders[i][0]);
                rec.DDroppasnger.Add(c.Leavers[i][0]);
            }
            var player = bus.AddComponent(new Player { game = g, distance = b.Design.Camera.Distance, height = b.Design.Camera.Height });
            player.Notes.AddRange(c.Notes);
            foreach (var l in levels)
            {
                player.orbitXval.Add(l.Orbit.Pick[0]);
                player.orbitYval.Add(l.Orbit.Pick[1]);
                player.orbitX2val.Add(l.Orbit.Drop[0]);
                player.orbity2val.Add(l.Orbit.Drop[1]);
            }
            bus.AddComponent(new carObj { carBodyMesh = b.Parts.BodyMesh, interior = b.Parts.Interior, PLAYER = bus, chaseCamera = c.Chase });
            b.Controller.GearControl = g.scroller;
            g.player.Add(bus);
        }
        // Buses 4 and 5 wait at the start of the levels that hand them to the player.
        foreach (var (bus, level) in new[] { (4, 2), (5, 3) })
        {
            if (bus >= buses.Count) continue;
            var sp = g.startpos.GetChild(level);
            buses[bus].Root.position = sp.position;
            buses[bus].Root.rotation = sp.rotation;
        }
    }
}
