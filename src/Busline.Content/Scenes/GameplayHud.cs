/*
 * Lays out the driving level's interface, its traffic and the player's buses, with the context c
 * carrying what the three builders share. BuildHud makes widgets through UiKit and the helper c.H
 * and stores them in fields of the Gameplay object c.G, many of them hidden, so they can later be
 * shown by reference instead of by a search. Buttons reach their routines by method name on a
 * target object. BuildHud also copies the map and notices from c.H into c, and BuildBuses hands
 * that same c.Notes list to BusRoster.Wire.
 */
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
    /// <summary>
    /// Gives the object back, so a widget can be built, hidden and stored in a Gameplay field in
    /// one expression.
    /// </summary>
    private static GameObject Hidden(GameObject o) => DrivingHud.Hidden(o);

    private static GameObject Group(Scene s, GameObject parent, string name, bool active = true) => DrivingHud.Group(s, parent, name, active);

    private static UiButton Btn(Ctx c, GameObject parent, string name, string label, UiAnchor a, float x, float y, float w, float h,
        object target, string routine, string? key = null, Color? color = null, bool pressKey = true) =>
        c.H.Button(parent, name, label, a, x, y, w, h, target, routine, key, color, pressKey);

    /// <summary>
    /// Callers look up a child called "Text" on the result to resize or re-anchor it, so that child
    /// name has to stay as it is.
    /// </summary>
    private static GameObject Card(Ctx c, GameObject parent, string name, string text, UiAnchor a, float x, float y, float w, float h, Color edge, float size = Theme.BodySize) =>
        c.H.Card(parent, name, text, a, x, y, w, h, edge, size);

    // A card with a button at its right end keeps its text clear of the button.
    private static void LeaveRoomRight(GameObject card, float room)
    {
        // Narrowing a centred rect by 72 draws both edges in by 36; moving it 36 to the left puts
        // the left edge back, so the whole 72 opens up on the right.
        var r = card.Find("Text")!.GetComponent<UiRect>()!;
        r.Size -= new Vector2(room, 0);
        r.Position -= new Vector2(room / 2, 0);
    }

    /// <summary>
    /// Needs c.Levels loaded with at least one level, and g.levels[0] already holding its opening
    /// stage, because the phone call is attached inside it. Lists filled here are indexed by level
    /// number, so each loop adds its entries in level order.
    /// </summary>
    private static void BuildHud(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var hud = c.Hud;

        // Fuel gauge, top left.
        var fuel = UiKit.Panel(s, hud, "FuelPanel", UiAnchor.TopLeft, 20, 20, 300, 64);
        UiKit.Label(s, fuel, "FuelLabel", "FUEL", UiAnchor.Left, 14, 0, 70, 40, Theme.BodySize, TextAlign.Left, Theme.Accent, bold: true);
        var back = UiKit.Rect(s, fuel, "FuelBarBack", UiAnchor.Left, 84, 0, 196, 22);
        back.AddComponent(new UiImage { Color = new Color(40, 48, 60), CornerRadius = 8 });
        var fill = UiKit.Rect(s, back, "FuelBar", UiAnchor.Left, 0, 0, 196, 22);
        g.healthBarImage = fill.AddComponent(new UiImage { Color = Theme.Good, CornerRadius = 8, Fill = FillMethod.Horizontal });
        var lowWord = UiKit.Label(s, back, "FuelLow", "! LOW", UiAnchor.Right, -6, 0, 90, 22, Theme.SmallSize, TextAlign.Right, bold: true);
        lowWord.Shadow = true;
        lowWord.gameObject.SetActive(false);
        // The script sits on the fuel panel, not on the word, so hiding the word does not switch
        // off the object that carries the script. It reads the same image that g.healthBarImage
        // refers to.
        fuel.AddComponent(new LowWarning { bar = g.healthBarImage, word = lowWord.gameObject });

        // Coins earned at a stop, beside the timer.
        var coins = UiKit.Panel(s, hud, "CoinPanel", UiAnchor.Top, 135, 70, 140, 64);
        var coin = UiKit.Rect(s, coins, "CoinIcon", UiAnchor.Left, 12, 0, 38, 38);
        coin.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        var coinTextObj = UiKit.Rect(s, coins, "picktext", UiAnchor.Left, 58, 0, 74, 50);
        g.picktext = coinTextObj.AddComponent(new UiText { text = "0", FontSize = 32, Bold = true, Align = TextAlign.Left, Color = Theme.Text });
        coinTextObj.AddComponent(new textCoins { speeed = 0.12f });

        // Distance to the next stop, under the timer.
        c.Distance.Text = UiKit.Label(s, hud, "distancetext", "", UiAnchor.Top, 0, 138, 420, 30, Theme.SmallSize, color: Theme.Text, bold: true);
        // These probes were made before the label existed and get it here; a probe added to
        // PendingProbes after this loop is not given the label by it.
        foreach (var p in c.PendingProbes) p.distancetext = c.Distance.Text;

        // Over-speed warning.
        // Its own slot, below the fuel and route notices, so the two never share a line.
        g.overspeedmasg = Hidden(Card(c, hud, "overspeedmasg", "TOO FAST! Slow down below 90 km/h", UiAnchor.Top, 0, 356, 520, 56, Theme.Bad, Theme.HeadingSize));
        var warnObj = UiKit.Rect(s, hud, "dashboardimage", UiAnchor.Bottom, 0, -124, 120, 120);
        warnObj.AddComponent(new UiImage { Color = Theme.Bad, Circle = true });
        // The 90 is plain text here and in the overspeedmasg card above; neither reads a limit
        // from the game, so a change of limit means editing both.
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
            // The label is a sibling of the frame, not its child, so hiding the frame does not
            // hide the text and the two must be switched together. Centred at -40 and 640 wide,
            // the text ends 280 right of centre, clear of the OK button, which starts at 298 (380
            // - 12 - 70).
            g.drivermasg.Add(Hidden(UiKit.Label(s, c.Canvas, "drivermasg" + i, levels[i].Driver, UiAnchor.Bottom, -40, -194, 640, 60, Theme.BodySize, bold: true).gameObject));
            g.masgepasnger.Add(Hidden(UiKit.Label(s, c.Canvas, "masgepasnger" + i, levels[i].Passenger, UiAnchor.Bottom, -40, -194, 640, 60, Theme.BodySize, color: Theme.Accent, bold: true).gameObject));
        }

        // Openings: captions, the split-screen phone call, fades.
        for (int i = 0; i < levels.Count - 1; i++)
            g.cutscnmasg.Add(Hidden(Card(c, c.Canvas, "cutscnmasg" + i, levels[i].Caption, UiAnchor.Bottom, 0, -60, 900, 90, Theme.Accent, Theme.HeadingSize)));
        // The last level's caption is reachable two ways: through this field and as the last entry
        // of cutscnmasg. With five levels the loop adds entries 0 to 3 and this card becomes entry
        // 4, so the list still matches level numbers.
        g.L5masgcutscn = Hidden(Card(c, c.Canvas, "L5masgcutscn", levels[^1].Caption, UiAnchor.Bottom, 0, -60, 900, 90, Theme.Accent, Theme.HeadingSize));
        g.cutscnmasg.Add(g.L5masgcutscn);
        // The phone call and its lines live in level 0's opening stage, so they end with the opening
        // whether it is watched to the end or skipped.
        var opening = g.levels[0].GetChild(0).GetChild(0);
        var call = s.Create("PhoneCall", opening);
        // The parent is a level stage, not a UiKit panel, so the call gets a stretched rect of its
        // own for the panel and lines below to anchor to.
        call.AddComponent<UiRect>().Stretch();
        g.doublescrn = Hidden(UiKit.Panel(s, call, "doublescrn", UiAnchor.Bottom, 0, -40, 900, 180));
        var mgr = UiKit.Rect(s, g.doublescrn, "ManagerPortrait", UiAnchor.Left, 20, 0, 140, 140);
        mgr.AddComponent(new UiImage { Picture = Portraits.Drivers[5], Color = Color.White, Circle = true, PreserveAspect = true });
        UiKit.Label(s, mgr, "ManagerName", "MANAGER", UiAnchor.Bottom, 0, 26, 140, 24, Theme.SmallSize, bold: true);
        var drv = UiKit.Rect(s, g.doublescrn, "DriverPortrait", UiAnchor.Right, -20, 0, 140, 140);
        var you = drv.AddComponent(new UiImage { Picture = Portraits.Drivers[0], Color = Color.White, Circle = true, PreserveAspect = true });
        drv.AddComponent(new SavedPortrait { image = you, pictures = Portraits.Drivers.ToList() });
        UiKit.Label(s, drv, "DriverName", "YOU", UiAnchor.Bottom, 0, 26, 140, 24, Theme.SmallSize, bold: true);
        // Six labels are made whatever the script's length, so g.dialog has entries 0 to 5. With
        // four lines, entries 4 and 5 are empty; a seventh line would not be shown.
        for (int k = 0; k < 6; k++)
        {
            var line = levels[0].Dialog.Count > k ? levels[0].Dialog[k] : "";
            var t = UiKit.Label(s, call, "dialog" + k, line, UiAnchor.Bottom, 0, -90, 560, 80, Theme.BodySize, bold: true);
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
        // The black sheet covers the whole canvas, so it must let the pointer through or it would
        // swallow presses meant for the buttons beneath it.
        unfade.AddComponent(new UiGroup { BlocksPointer = false });
        unfade.AddComponent(new FadeAway { seconds = 2.5f });
        g.fullunfade = Hidden(unfade);

        // Level 0: the empty-tank notice, the fuel-station hint and the skip button.
        // Part of the HUD, so it waits while the opening films.
        g.fuelempt = Hidden(Card(c, hud, "fuelempt", "FUEL EMPTY - drive to the fuel station!", UiAnchor.Top, 0, 176, 560, 56, Theme.Bad));
        // GameplayAutopilot finds this button by the name "CloseFuelNotice", and the one on the
        // instruction cards by "GotIt"; after a rename its search would come back empty and it
        // would skip the button.
        UiKit.Button(s, g.fuelempt, "CloseFuelNotice", "OK", UiAnchor.Right, -8, 0, 60, 40).Bind(g.fuelempt.AddComponent(new CloseCard { card = g.fuelempt }), nameof(CloseCard.close));
        // 72 is the button's width of 60, its margin of 8 and a gap of 4.
        LeaveRoomRight(g.fuelempt, 72);
        // The top notices are stacked in slots 56 high with gaps of 4: fuelempt at 176, this one
        // at 236, L4reverse at 296 and overspeedmasg at 356. Making one taller means moving those
        // below it.
        g.maasgF = Hidden(Card(c, hud, "maasgF", "Fuel station ahead on the right - stop at the pump", UiAnchor.Top, 0, 236, 640, 56, Theme.Accent));
        var fuelBtn = UiKit.Rect(s, hud, "btnfuel", UiAnchor.Left, 20, 70, 96, 96);
        fuelBtn.AddComponent(new UiImage { Color = Theme.Accent, Circle = true });
        UiKit.Label(s, fuelBtn, "FuelIcon", "FUEL", UiAnchor.Center, 0, 0, 90, 40, Theme.BodySize, bold: true);
        g.btnfuel = Hidden(fuelBtn);
        // GameplayAutopilot does not drive while this button or startbtn is active, so both must
        // be hidden again before it sets off.
        g.skipbtnlvl = Hidden(Btn(c, c.Canvas, "skipbtnlvl", "SKIP >>", UiAnchor.BottomRight, -30, -30, 180, 60, g, nameof(Gameplay.skip), "TAB").gameObject);

        // Start button and the instruction cards it opens.
        var start = Btn(c, c.Canvas, "startbtn", "START ENGINE", UiAnchor.Bottom, 0, -150, 320, 72, g, nameof(Gameplay.startenigine), "ENTER", Theme.Good);
        // A second routine on the same press, besides startenigine, which Btn has already bound.
        start.Bind(c.Actions, nameof(HudActions.startPressed));
        // Every level's opening shows the start button when it is over.
        g.startbtn = Hidden(start.gameObject);
        for (int i = 0; i < levels.Count; i++)
        {
            // Below the top notices (fuel, route), so the first thing a player reads covers nothing else.
            var card = Hidden(Card(c, c.Canvas, "ins" + i, levels[i].Instruction, UiAnchor.Top, 0, 246, 720, 150, Theme.Info));
            // The text keeps to the card's upper part, clear of the button below it.
            card.Find("Text")!.GetComponent<UiRect>()!.Anchor(UiAnchor.Top, 6, 10, 660, 80);
            var closer = card.AddComponent(new CloseCard { card = card });
            // One press both closes the card and calls Gameplay.ok. The button's top edge is 94
            // below the card's top (150 - 12 - 44), just under the text, which ends at 90.
            Btn(c, card, "GotIt", "GOT IT", UiAnchor.BottomRight, -16, -12, 150, 44, closer, nameof(CloseCard.close), "ENTER", Theme.Good)
                .Bind(g, nameof(Gameplay.ok));
            g.ins.Add(card);
        }
        // With fewer than four levels the card is still made, with empty text, so code that uses
        // g.L4reverse has an object to work on.
        g.L4reverse = Hidden(Card(c, hud, "L4reverse", levels.Count > 3 ? levels[3].Reverse : "", UiAnchor.Top, 0, 296, 800, 56, Theme.Info));
        UiKit.Button(s, g.L4reverse, "CloseHint", "OK", UiAnchor.Right, -8, 0, 60, 40).Bind(g.L4reverse.AddComponent(new CloseCard { card = g.L4reverse }), nameof(CloseCard.close));
        LeaveRoomRight(g.L4reverse, 72);

        c.H.Finish(showTimer: true, pauseHint: "The clock keeps running!");
        // At time-up the pause panel opens by itself: a banner over its title says why.
        var timeUp = UiKit.Panel(s, g.panel[0].Find("Box")!, "TimeUpNote", UiAnchor.Top, 0, 14, 440, 100, Theme.Bad);
        UiKit.Label(s, timeUp, "Title", "TIME IS UP", UiAnchor.Top, 0, 6, 420, 50, Theme.TitleSize, bold: true);
        UiKit.Label(s, timeUp, "Hint", "Finish the route anyway - resume to drive on.", UiAnchor.Bottom, 0, -8, 420, 30, Theme.SmallSize);
        // Being a child of the pause panel's box, the banner is seen only while that panel is
        // open, even when it is itself active.
        g.timeUpNote = Hidden(timeUp);
        c.Map = c.H.Map;
        // This copies the notices present now; one added to c.H.Notes later does not reach c.Notes
        // through this line.
        c.Notes.AddRange(c.H.Notes);
        c.H.FuelPanels();
    }

    // ---- traffic and buses ----------------------------------------------------------------

    private static void BuildTraffic(Ctx c)
    {
        var root = c.S.Create("Traffic");
        int n = 0;
        // Cars that share a block loop get different starting values, so they do not begin on top
        // of each other. In the call, n++ comes before the last argument, which therefore sees the
        // raised count: Car0 gets 30 + 3 * 1 = 33, Car1 gets 36, Car2 gets 30, and the pattern
        // repeats.
        foreach (var (i, j, along) in new[] { (0, 0, 40f), (0, 0, 520f), (1, 0, 200f), (0, 1, 100f), (1, 1, 300f), (1, 1, 760f), (0, 1, 640f) })
            TrafficCars.Make(c.S, root, "Car" + n, TrafficCars.BlockLoop(i, j), along, n++, 30 + 3 * (n % 3));
    }

    private static void BuildBuses(Ctx c)
    {
        var s = c.S;
        var g = c.G;
        var root = s.Create("player");
        // All buses are created at the depot; the two that belong elsewhere are moved at the end
        // of the method.
        var buses = BusFactory.CreateAll(s, Depot, Quaternion.Identity, shown: -1, parent: root);
        var levels = c.Levels.Levels;
        // Wire receives lookups instead of ready lists; each takes the first entry for its index,
        // so an empty inner list would throw when it is looked up.
        BusRoster.Wire(s, g, buses, levels.Select(l => l.Orbit).ToList(), i => c.Boarders[i][0], i => c.Leavers[i][0],
            b => b.Root.AddComponent(new Player { game = g, distance = b.Design.Camera.Distance, height = b.Design.Camera.Height }),
            c.Notes, c.Chase);
        // Buses 4 and 5 wait at the start of the levels that hand them to the player.
        foreach (var (bus, level) in new[] { (4, 2), (5, 3) })
        {
            // Both numbers count from zero: buses[4] goes to the third child of startpos and
            // buses[5] to the fourth. A roster too short for a pair skips it.
            if (bus >= buses.Count) continue;
            var sp = g.startpos.GetChild(level);
            buses[bus].Root.position = sp.position;
            buses[bus].Root.rotation = sp.rotation;
        }
    }
}
