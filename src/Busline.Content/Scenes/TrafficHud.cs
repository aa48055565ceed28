/*
 * Builds the screen side of a traffic level: checklist, signal copy, hints, feedback cards, result
 * panels and the driving test verdict. BuildHud is the way in; it extends the shared driving HUD
 * and then calls Hints, Feedback and Panels, which ends with Verdict. Most pieces are created
 * hidden and stored in fields of the level controller c.T, which holds them for the drive.
 * Checklist has to run before Hints, which looks up its panel by name. The world must be built
 * before BuildHud, because the lights in c.Lights and the TURN zones in the scene are connected
 * here.
 */
using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Ui;
using Busline.Engine.Animation;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

public static partial class TrafficScene
{
    /// <summary>
    /// Bundles what the building steps share. BuildHud sets the four fields in the initializer, so
    /// the null! defaults are gone before Hints, Feedback or Panels read them.
    /// </summary>
    private sealed class Hud
    {
        public GameObject Canvas = null!, Main = null!;
        public HudActions Actions = null!;
        public DrivingHud Shared = null!;
    }

    // ---- pictures: a tick, a cross and an open box, each readable by its shape alone ---------

    private static Picture? _tick, _cross, _box;

    /// <summary>
    /// Draws the tick once and keeps it in a static field, so later calls and later scenes get the
    /// same Picture. Painting on the returned picture would alter every place that shows it.
    /// </summary>
    private static Picture TickPicture()
    {
        if (_tick != null) return _tick;
        var cv = new Canvas("rule_tick", 64, 64);
        cv.RoundRect(2, 2, 60, 60, 12, Theme.Good);
        // Y grows downwards: the short stroke goes down from (16, 34) to (28, 46), and the long
        // one rises from there to (50, 18).
        cv.Line(16, 34, 28, 46, 8, Color.White);
        cv.Line(28, 46, 50, 18, 8, Color.White);
        // Comes after the last stroke, so any new drawing belongs above this call.
        cv.Picture.Changed();
        return _tick = cv.Picture;
    }

    /// <summary>
    /// Cached like the tick. Two white diagonals on the Theme.Bad colour keep it distinct from the
    /// tick in shape as well as in colour.
    /// </summary>
    private static Picture CrossPicture()
    {
        if (_cross != null) return _cross;
        var cv = new Canvas("rule_cross", 64, 64);
        cv.RoundRect(2, 2, 60, 60, 12, Theme.Bad);
        cv.Line(18, 18, 46, 46, 8, Color.White);
        cv.Line(46, 18, 18, 46, 8, Color.White);
        cv.Picture.Changed();
        return _cross = cv.Picture;
    }

    /// <summary>
    /// Cached like the tick. The box is a pale square with a darker one laid over it 6 further in
    /// on every side, which leaves a rim 6 wide, so the order of the two calls matters.
    /// </summary>
    private static Picture BoxPicture()
    {
        if (_box != null) return _box;
        var cv = new Canvas("rule_open", 64, 64);
        cv.RoundRect(4, 4, 56, 56, 12, new Color(220, 226, 236));
        cv.RoundRect(10, 10, 44, 44, 8, new Color(30, 42, 58));
        cv.Picture.Changed();
        return _box = cv.Picture;
    }

    private static GameObject Hidden(GameObject o) => DrivingHud.Hidden(o);

    private static GameObject UiGroupObj(Scene s, GameObject parent, string name, bool active = true) => DrivingHud.Group(s, parent, name, active);

    private static UiButton Button(Scene s, GameObject parent, string name, string label, UiAnchor a, float x, float y, float w, float h,
        object target, string routine, string? key, Color? color = null, bool keyPresses = true)
    {
        // The routine is passed by name, so target must have a method called exactly that; callers
        // use nameof to let the compiler check it. Calling Bind again on the returned button adds
        // a second action.
        var b = UiKit.Button(s, parent, name, label, a, x, y, w, h, color, hotkey: key).Bind(target, routine);
        // Without a key there is nothing to press, so a null key turns this off whatever the
        // caller asked for.
        b.KeyPresses = keyPresses && key != null;
        return b;
    }

    /// <summary>A message card: a dark panel, a coloured edge, a symbol that says good or bad by its shape, and words.</summary>
    private static GameObject Card(Scene s, GameObject parent, string name, string title, string text, UiAnchor a, float x, float y, float w, float h, Color edge, Picture? symbol)
    {
        var o = UiKit.Panel(s, parent, name, a, x, y, w, h);
        var bar = UiKit.Rect(s, o, "Edge", UiAnchor.Left, 0, 0, 10, h);
        bar.AddComponent(new UiImage { Color = edge, CornerRadius = 4 });
        // Left edge of the text when there is no symbol: 24 clears the coloured bar, which is 10
        // wide.
        float textX = 24;
        if (symbol != null)
        {
            // The symbol is a square of h - 24, starting at 22 and so ending at h - 2. Text then
            // starts at h + 6. For a card 620 by 96 the symbol covers 22 to 94, the text starts at
            // 102 and is 502 wide.
            UiKit.Image(s, o, "Symbol", symbol, UiAnchor.Left, 22, 0, h - 24, h - 24);
            textX = h + 6;
        }
        float tw = w - textX - 16;
        if (title.Length > 0)
            UiKit.Label(s, o, "Title", title, UiAnchor.TopLeft, textX, 8, tw, 32, Theme.BodySize + 2, TextAlign.Left, edge, bold: true);
        // Key names in braces are filled in at once from the current bindings. With a title the
        // text starts at 40 below it, so a card 110 high has 62 left for text; without one it is
        // centred over h - 16. The label is created even for empty text, so words can be put into
        // it later.
        var t = UiKit.Label(s, o, ReasonTextName, BoundKeysText.Fill(text, s.Engine.Bindings), title.Length > 0 ? UiAnchor.TopLeft : UiAnchor.Left, textX, title.Length > 0 ? 40 : 0, tw, title.Length > 0 ? h - 48 : h - 16, Theme.BodySize, TextAlign.Left);
        t.Wrap = true;
        // Hints that name a key follow the player's bindings.
        if (text.Contains('{')) t.gameObject.AddComponent(new BoundKeysText { Template = text });
        return o;
    }

    /// <summary>
    /// Taken from the controller's constant so that the text label in a card has the name the game
    /// code uses. Cards may start with no text, and this name is how it can be found.
    /// </summary>
    private const string ReasonTextName = Trafficrulemode.ReasonText;

    /// <summary>A card that shows for a while, then fades away by itself.</summary>
    private static GameObject Fading(GameObject card, float hold, float fade = 0.8f)
    {
        // Both components go on the card itself and the same object is returned, so the call can
        // wrap Hidden(Card(...)) directly. The group lets clicks through, so a fading card does
        // not cover buttons.
        card.AddComponent(new UiGroup { BlocksPointer = false });
        card.AddComponent(new FadeAway { hold = hold, seconds = fade });
        return card;
    }

    // ---- the driving HUD ------------------------------------------------------------------------

    private static Hud BuildHud(Ctx c, DrivingHud shared)
    {
        // The order below matters: Checklist creates the panel that Hints searches for, and Hints
        // and SignalCopy expect the level's lights to exist already.
        var s = c.S;
        var t = c.T;
        var h = new Hud { Canvas = shared.Canvas, Main = shared.Hud, Actions = shared.Actions, Shared = shared };
        var hud = h.Main;

        // The four rules where the career keeps its fuel gauge, and the signal's copy by the minimap.
        Checklist(c, hud);
        // LeftColumnTop follows from the checklist, which starts at 104 and is 236 high. It ends
        // at 340, and 352 leaves a gap of 12. A taller checklist needs a larger value here.
        shared.Finish(new DrivingHud.Layout
        {
            ShowTimer = false,
            PauseHint = DrivingHud.RollingPauseHint,
            LeftColumnTop = 352,
            PauseRoutine = nameof(Trafficrulemode.Pause),
            DashTitle = "DASHBOARD - THE FOUR RULES",
            DashText = "Left turn: Q   Right turn: E   Light: go at GO   Zebra: let people cross",
            GreenFlash = false,
        });
        SignalCopy(c, hud);
        // This controller swaps the dashboard's two buttons in one place.
        t.UPDASHBTN = shared.DashUp;
        // The down button is moved to the top right and starts hidden, so the up button is the one
        // offered first.
        t.DOWNBTN = shared.DashDown;
        t.DOWNBTN.GetComponent<UiRect>()!.Anchor(UiAnchor.TopRight, -20, 262 + 156, 150, 48);
        t.DOWNBTN.SetActive(false);
        shared.FuelPanels("You reached the pump. Fill up to finish the route.");

        Hints(c, h);
        Feedback(c, h);
        Panels(c, h);
        return h;
    }

    /// <summary>A bent arrow: up the picture, then off to one side, as painted turn arrows are.</summary>
    private static Picture TurnArrow(string name, bool left)
    {
        // Unlike the tick and the cross, this is drawn anew on each call, so make it once per
        // scene and reuse the result. The name should differ between the two sides.
        var cv = new Canvas(name, 64, 64);
        cv.RoundRect(2, 2, 60, 60, 12, Theme.Info);
        float x = left ? 40 : 24;
        cv.Rect(x - 5, 28, 10, 28, Color.White);
        float tip = left ? 12 : 52;
        // The bar joins shaft and head. Going left, x = 40 and tip = 12 give a bar from 22 to 44;
        // going right, 24 and 52 give one from 24 to 46. It runs 4 under the head's base, so no
        // gap shows.
        cv.Rect(Math.Min(x, tip + (left ? 10 : -10)), 24, Math.Abs(x - tip) - 6, 10, Color.White);
        // The head's point is at the tip, level with the middle of the bar (y = 29), and its base
        // is 14 back towards the shaft, 15 above and below.
        cv.Polygon(Color.White, (tip, 29), (tip + (left ? 14 : -14), 14), (tip + (left ? 14 : -14), 44));
        cv.Picture.Changed();
        return cv.Picture;
    }

    /// <summary>The four-rule checklist: an open box until a rule is passed, then a tick.</summary>
    private static void Checklist(Ctx c, GameObject hud)
    {
        var s = c.S;
        var t = c.T;
        var list = UiKit.Panel(s, hud, "RuleChecklist", UiAnchor.TopLeft, 20, 104, 300, 236);
        UiKit.Label(s, list, "Title", "RULES TO FOLLOW", UiAnchor.TopLeft, 14, 8, 272, 28, Theme.SmallSize, TextAlign.Left, Theme.Accent, bold: true);
        // Pairs a row's words with the controller fields it fills. The second argument is called
        // cross, but here it receives the open box, so the controller's cross fields hold boxes on
        // this list and real crosses only in the verdict.
        var rows = new (string Label, Action<GameObject, GameObject> Set)[]
        {
            ("Left turn: left indicator", (tick, cross) => { t.leftTick = tick; t.leftCross = cross; }),
            ("Right turn: right indicator", (tick, cross) => { t.rightTick = tick; t.rightCross = cross; }),
            ("Traffic light: go at GO", (tick, cross) => { t.trafficTick = tick; t.trafficCross = cross; }),
            ("Zebra: let people cross", (tick, cross) => { t.zebraTick = tick; t.zebraCross = cross; }),
        };
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows start at 42, 82, 122 and 162 and are 34 high, so the last ends at 196. The
            // driving test line that Hints adds at 204 needs that room.
            float y = 42 + r * 40;
            var open = UiKit.Image(s, list, "Open" + r, BoxPicture(), UiAnchor.TopLeft, 12, y, 34, 34).gameObject;
            // The tick lies exactly over the open box and starts hidden. Passing a rule means
            // showing the one and hiding the other.
            var tick = Hidden(UiKit.Image(s, list, "Tick" + r, TickPicture(), UiAnchor.TopLeft, 12, y, 34, 34).gameObject);
            UiKit.Label(s, list, "Rule" + r, rows[r].Label, UiAnchor.TopLeft, 54, y, 240, 34, Theme.SmallSize, TextAlign.Left);
            rows[r].Set(tick, open);
        }
    }

    /// <summary>The light's copy on the HUD: three lamps in a housing, each with its word.</summary>
    private static void SignalCopy(Ctx c, GameObject hud)
    {
        var s = c.S;
        var t = c.T;
        var head = UiKit.Panel(s, hud, "REDSIG", UiAnchor.TopRight, -262, 20, 96, 230, new Color(18, 18, 22, 235));
        // Collects the zero-based indexes of levels that have a light in their design. The housing
        // and its caption both use this list, so they come and go together.
        var levelsWithLight = c.Levels.Levels.Select((l, i) => (l, i)).Where(x => x.l.Light.Count > 0).Select(x => x.i).ToList();
        head.AddComponent(new LevelOnly { levels = levelsWithLight });
        var colors = new[] { LampRed, LampAmber, LampGreen };
        string[] words = { "STOP", "WAIT", "GO" };
        var copies = new List<GameObject>();
        for (int n = 0; n < 3; n++)
        {
            // Lamps start at 14, 80 and 146. The step of 66 leaves 20 below a lens 46 high, which
            // is where the word goes.
            float y = 14 + n * 66;
            var dim = UiKit.Rect(s, head, "Lens" + n, UiAnchor.Top, 0, y, 46, 46);
            dim.AddComponent(new UiImage { Color = new Color(50, 50, 56), Circle = true });
            // The lit disc covers the dim one and has the word as its child, so hiding it leaves a
            // dark lens with no word.
            var lit = Hidden(UiKit.Rect(s, head, "Lit" + n, UiAnchor.Top, 0, y, 46, 46));
            lit.AddComponent(new UiImage { Color = colors[n], Circle = true });
            UiKit.Label(s, lit, "Word", words[n], UiAnchor.Bottom, 0, 14, 90, 20, Theme.SmallSize, color: colors[n], bold: true);
            copies.Add(lit);
        }
        // Placed 2 below the housing, which starts at 20 and is 230 high. It hangs on the HUD
        // rather than on the housing, so it needs its own LevelOnly.
        var caption = UiKit.Label(s, hud, "GRENSIG", "SIGNAL", UiAnchor.TopRight, -262, 252, 96, 22, Theme.SmallSize, color: Theme.TextDim, bold: true).gameObject;
        caption.AddComponent(new LevelOnly { levels = levelsWithLight });
        t.REDSIG = head;
        t.GRENSIG = caption;
        // Every light gets the same three objects, in stop, wait, go order like its own lamps.
        // There is one copy on screen however many lights the level has.
        foreach (var light in c.Lights) light.uiimages.AddRange(copies);
    }

    /// <summary>Hints the route's volumes show before a judged place, beside the left column (indicators, gears) so they cover none of it.</summary>
    private static void Hints(Ctx c, Hud h)
    {
        var s = c.S;
        var t = c.T;
        var left = TurnArrow("hint_left", left: true);
        var right = TurnArrow("hint_right", left: false);
        // The turn, light and zebra hints share one place on screen, to the right of the
        // checklist, which ends at x = 320. They would overlap if two were shown, so the one
        // before has to be hidden first.
        t.leftturn = Hidden(Card(s, h.Main, "leftturn", "TURN LEFT AHEAD", "Switch on the LEFT indicator now ({IndicatorLeft}) and keep it on into the junction.", UiAnchor.TopLeft, 350, 430, 460, 110, Theme.Info, left));
        t.turnright = Hidden(Card(s, h.Main, "turnright", "TURN RIGHT AHEAD", "Switch on the RIGHT indicator now ({IndicatorRight}) and keep it on into the junction.", UiAnchor.TopLeft, 350, 430, 460, 110, Theme.Info, right));
        // Two fields, one object: hiding rightoff hides the right-turn hint.
        t.rightoff = t.turnright;
        // Reaches zones that already exist in the scene; a TURN zone created after this call would
        // keep an unset btnof.
        foreach (var zone in s.FindAll<TURN>()) zone.btnof = t.leftturn;
        var lightHint = Hidden(Card(s, h.Main, "TrafficLightHint", "TRAFFIC LIGHT", "Stop at the white line on STOP (red) and WAIT (amber). Drive on only at GO (green).", UiAnchor.TopLeft, 350, 430, 460, 110, Theme.Accent, null));
        foreach (var light in c.Lights) light.trafic = lightHint;
        // The card's own text stays empty because the two labels below take its place. It fades
        // after 14 seconds, longer than the other cards, as the bus may have to wait for people.
        t.zebramasge = Fading(Hidden(Card(s, h.Main, "zebramasge", "ZEBRA CROSSING AHEAD", "", UiAnchor.TopLeft, 350, 430, 460, 110, Theme.Accent, null)), hold: 14f);
        var stop = UiKit.Label(s, t.zebramasge, "l_4stop", "STOP and let the people cross", UiAnchor.TopLeft, 24, 44, 420, 56, Theme.BodySize, TextAlign.Left, bold: true).gameObject;
        t.l_4stop = stop;
        // Has the same position and size as the stop line of text, which starts shown. Swapping
        // the two changes the advice without moving the card.
        t.l_4gren = Hidden(UiKit.Label(s, t.zebramasge, "l_4gren", "GO - the crossing is clear, thank you", UiAnchor.TopLeft, 24, 44, 420, 56, Theme.BodySize, TextAlign.Left, Theme.Good, bold: true).gameObject);
        t.WARNINGIMAGEBOTHH = Fading(Hidden(Card(s, h.Main, "WARNINGIMAGEBOTHH", "NO HAZARD LIGHTS FOR TURNING",
            "Hazard lights ({Hazard}) are for emergencies. To turn, use the one indicator of the side you turn to.", UiAnchor.TopLeft, 340, 380, 620, 120, Theme.Accent, CrossPicture())), hold: 6f);
        // The ! relies on Checklist having run on the same HUD. Without that panel there would be
        // no parent for this label.
        var test = UiKit.Label(s, h.Main.Find("RuleChecklist")!, "testdri2", "DRIVING TEST: all four count", UiAnchor.TopLeft, 14, 204, 272, 26, Theme.SmallSize, TextAlign.Left, Theme.Info, bold: true).gameObject;
        // Shows the line in levels whose design ends with "verdict", again by zero-based index.
        test.AddComponent(new LevelOnly { levels = c.Levels.Levels.Select((l, i) => (l, i)).Where(x => x.l.End == "verdict").Select(x => x.i).ToList() });
        t.testdri2 = test;
    }

    /// <summary>What a correct and a wrong manoeuvre show: shapes and words, not colour alone.</summary>
    private static void Feedback(Ctx c, Hud h)
    {
        var s = c.S;
        var t = c.T;
        // These cards hang on the canvas, not on the driving HUD, so they do not depend on Main
        // being shown. This one ends at 176 and the next starts at 182, so both can be read at the
        // same time.
        t.grenimage = Fading(Hidden(Card(s, h.Canvas, "grenimage", "CORRECT", "", UiAnchor.Top, 0, 80, 620, 96, Theme.Good, TickPicture())), hold: 2.5f);
        t.FOLLOWRULEGREEN = Fading(Hidden(Card(s, h.Canvas, "FOLLOWRULEGREEN", "RULE FOLLOWED", "Well driven. Follow the arrows on the road.", UiAnchor.Top, 0, 182, 620, 84, Theme.Good, null)), hold: 3f);
        var red = UiGroupObj(s, h.Canvas, "redimage", active: false);
        // An alpha of 70 out of 255 tints the picture by about a quarter, so the road stays
        // visible. The big cross carries the message for those who can't tell the red.
        red.AddComponent(new UiImage { Color = new Color(230, 40, 40, 70) });
        UiKit.Image(s, red, "BigCross", CrossPicture(), UiAnchor.Center, 0, -40, 160, 160);
        t.redimage = red;
        // Shares the place at 182 with the RULE FOLLOWED card, since a manoeuvre is judged either
        // right or wrong.
        t.redmasg = Fading(Hidden(Card(s, h.Canvas, "redmasg", "WRONG MANOEUVRE", "The examiner stops the drive: follow the red arrows and pull over.", UiAnchor.Top, 0, 182, 620, 96, Theme.Bad, CrossPicture())), hold: 6f);
        // One card per level, so the index in imagewarning is the level's index. The text starts
        // empty and the cards lie on top of each other.
        for (int i = 0; i < c.Levels.Levels.Count; i++)
            t.imagewarning.Add(Fading(Hidden(Card(s, h.Canvas, "imagewarning" + i, "RULE BROKEN", "", UiAnchor.Top, 0, 80, 620, 96, Theme.Bad, CrossPicture())), hold: 5f));
    }

    private static void Panels(Ctx c, Hud h)
    {
        var s = c.S;
        var t = c.T;
        var canvas = h.Canvas;

        // Start button and the level's instruction card.
        var start = Button(s, canvas, "startbtn", "START THE DRIVE", UiAnchor.Bottom, 0, -150, 340, 72, t, nameof(Trafficrulemode.startbtn), "ENTER", Theme.Good);
        start.Bind(h.Actions, nameof(HudActions.startPressed));
        t.startButton = start.gameObject;
        for (int i = 0; i < c.Levels.Levels.Count; i++)
        {
            var l = c.Levels.Levels[i];
            // Cards are added in level order, so inst[i] belongs to level i, while the title shows
            // i + 1. All start hidden, and the level's own card has to be switched on.
            var card = Hidden(Card(s, canvas, "inst" + i, $"LEVEL {i + 1}: {l.Title.ToUpperInvariant()}", l.Instruction, UiAnchor.Center, 0, -60, 720, 150, Theme.Info, null));
            // The closer sits on the card it closes. GOT IT first runs its close and is also bound
            // to the controller's ok, so the controller learns that the player has read it.
            var closer = card.AddComponent(new CloseCard { card = card });
            Button(s, card, "GotIt", "GOT IT", UiAnchor.BottomRight, -16, -12, 130, 44, closer, nameof(CloseCard.close), "ENTER", Theme.Good).Bind(t, nameof(LevelController.ok));
            t.inst.Add(card);
        }

        // Level-failed panel: every mistake of the drive, in words.
        var failed = Hidden(UiGroupObj(s, canvas, "FailedPanel"));
        UiKit.Shade(s, failed, "Shade");
        var xbox = UiKit.Panel(s, failed, "Box", UiAnchor.Center, 0, 0, 720, 460);
        UiKit.Image(s, xbox, "Cross", CrossPicture(), UiAnchor.Top, -250, 26, 56, 56);
        UiKit.Label(s, xbox, "Title", "LEVEL FAILED", UiAnchor.Top, 20, 24, 500, 60, Theme.TitleSize, color: Theme.Bad, bold: true);
        UiKit.Label(s, xbox, "What", "WHAT WENT WRONG", UiAnchor.Top, 0, 100, 640, 30, Theme.BodySize, color: Theme.TextDim);
        // Starts empty and wraps within 660 by 170. FailedPanelText gets this label and the
        // controller, and is what links the recorded mistakes to the words shown.
        var why = UiKit.Label(s, xbox, "Reasons", "", UiAnchor.Top, 0, 140, 660, 170, Theme.BodySize, bold: true);
        why.Wrap = true;
        failed.AddComponent(new FailedPanelText { trafic = t, text = why });
        Button(s, xbox, "RetryButton", "TRY AGAIN", UiAnchor.BottomLeft, 60, -34, 280, 64, t, nameof(LevelController.restart), "ENTER", Theme.Good);
        Button(s, xbox, "MenuButton", "MENU", UiAnchor.BottomRight, -60, -34, 280, 64, t, nameof(LevelController.home), "M", Theme.PanelLight);
        t.panel.Add(failed);

        // The failure picture.
        var lose = Hidden(UiGroupObj(s, canvas, "LOSEIMAGE"));
        // A separate banner from the failed panel, with no buttons, so it informs but offers no
        // way on by itself.
        var lbox = UiKit.Panel(s, lose, "Banner", UiAnchor.Center, 0, -60, 720, 160, new Color(200, 40, 40, 240));
        UiKit.Image(s, lbox, "Cross", CrossPicture(), UiAnchor.Left, 30, 0, 100, 100);
        UiKit.Label(s, lbox, "Text", "DRIVE FAILED", UiAnchor.Center, 50, -18, 560, 70, 52, bold: true);
        UiKit.Label(s, lbox, "Sub", "The examiner stopped the drive", UiAnchor.Center, 50, 42, 560, 34, Theme.BodySize);
        t.LOSEIMAGE = lose;

        // Built for every level, not just those that end with a verdict; it stays hidden until it
        // is needed.
        Verdict(c, h);
    }

    /// <summary>The verdict panel: a row per rule with its own tick or cross and the reason under a crossed row.</summary>
    private static void Verdict(Ctx c, Hud h)
    {
        var s = c.S;
        var t = c.T;
        var panel = Hidden(UiGroupObj(s, h.Canvas, "TESTDRIVE"));
        UiKit.Shade(s, panel, "Shade");
        var box = UiKit.Panel(s, panel, "Box", UiAnchor.Center, 0, 0, 820, 520);
        UiKit.Label(s, box, "Title", "DRIVING TEST RESULT", UiAnchor.Top, 0, 20, 760, 56, Theme.TitleSize, color: Theme.Accent, bold: true);
        // The component sits on the hidden panel and has the controller as its source. The loop
        // below must fill its ticks, crosses and reasons before the panel is shown.
        var verdict = panel.AddComponent(new Busline.Game.TestDrive { trafic = t });
        string[] rows = { "Left turn with the left indicator", "Right turn with the right indicator", "Traffic light passed at GO", "Zebra crossing: gave way to people" };
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows start at 92, 176, 260 and 344. The last reason ends at 344 + 32 + 26 = 402,
            // well inside the box of 520.
            float y = 92 + r * 84;
            // The cross is shown and the tick hidden at the start, so a rule counts as not passed
            // until something switches the row.
            var cross = UiKit.Image(s, box, "Cross" + r, CrossPicture(), UiAnchor.TopLeft, 40, y, 48, 48).gameObject;
            var tick = Hidden(UiKit.Image(s, box, "Tick" + r, TickPicture(), UiAnchor.TopLeft, 40, y, 48, 48).gameObject);
            UiKit.Label(s, box, "Rule" + r, rows[r], UiAnchor.TopLeft, 104, y, 680, 30, Theme.BodySize + 2, TextAlign.Left, bold: true);
            var reason = UiKit.Label(s, box, "Why" + r, "", UiAnchor.TopLeft, 104, y + 32, 680, 26, Theme.SmallSize, TextAlign.Left, new Color(255, 150, 140));
            // Added in row order, so reasons[r] explains row r: left, right, light, zebra. The
            // switch below uses the same numbers, so a new row needs a change in all three places.
            verdict.reasons.Add(reason);
            switch (r)
            {
                case 0: verdict.leftTick = tick; verdict.leftCross = cross; break;
                case 1: verdict.rightTick = tick; verdict.rightCross = cross; break;
                case 2: verdict.trafficTick = tick; verdict.trafficCross = cross; break;
                default: verdict.zebraTick = tick; verdict.zebraCross = cross; break;
            }
        }
        t.TESTDRIVE = panel;
        // The two stamps share one place at the bottom and both start hidden, so show one at a
        // time. They are children of the canvas, not of the verdict panel, so hiding that panel
        // leaves a shown stamp on screen.
        var win = Hidden(UiGroupObj(s, h.Canvas, "WINERIMGE"));
        var wbox = UiKit.Panel(s, win, "Stamp", UiAnchor.Bottom, 0, -40, 460, 110, new Color(40, 170, 90, 245));
        UiKit.Image(s, wbox, "Tick", TickPicture(), UiAnchor.Left, 20, 0, 80, 80);
        UiKit.Label(s, wbox, "Text", "TEST PASSED", UiAnchor.Center, 40, 0, 320, 70, 48, bold: true);
        t.WINERIMGE = win;
        var fail = Hidden(UiGroupObj(s, h.Canvas, "FAILIMGE"));
        var xbox = UiKit.Panel(s, fail, "Stamp", UiAnchor.Bottom, 0, -40, 460, 110, new Color(210, 50, 40, 245));
        UiKit.Image(s, xbox, "Cross", CrossPicture(), UiAnchor.Left, 20, 0, 80, 80);
        UiKit.Label(s, xbox, "Text", "TEST FAILED", UiAnchor.Center, 40, 0, 320, 70, 48, bold: true);
        t.FAILIMGE = fail;
    }
}
