/*
 * Plays the front end from splash to career through its real scenes, using simulated input and a
 * counted clock. Player owns one engine: it queues an input event for the current tick, runs that
 * tick, and offers the scene, the texts and the recorded scene loads for checking. Menu and Editor
 * start a Player from a store already filled in, so that most tests skip the first launch. Time is
 * counted at 60 ticks a second, and several tests pin the exact tick of a change. A Player's
 * constructor resets process-wide state, so a second Player on the same store acts as the next
 * launch.
 */
using Busline.Content.Scenes;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Storage;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Tests.Frontend;

/// <summary>The real front-end scenes, driven headless by clicks and typing as a player would.</summary>
public sealed class Player
{
    public GameEngine Engine { get; }
    public List<(string Name, long Tick)> Loads { get; } = new();

    public Player(IKeyStore store, bool realCareer = false)
    {
        // The reset must come before the engine is built, or values left in static fields by an
        // earlier Player would reach the new scenes.
        ProcessState.Reset();
        Engine = new GameEngine(store, PlatformServices.ForTests());
        SceneCatalog.RegisterAll(Engine);
        // Most tests only need the hand-over to the career scene, not the town it builds.
        if (!realCareer) Engine.RegisterScene("Gameplay", s => s.Create("career stand-in"));
        // Subscribed before any scene is loaded, so that the list is complete. The tick noted is
        // the one during which the load happens.
        Engine.SceneLoaded += s => Loads.Add((s.Name, Engine.Clock.Tick));
    }

    public long Tick => Engine.Clock.Tick;
    public Scene Scene => Engine.ActiveScene!;

    /// <summary>
    /// Stops when the clock reads the given tick, which means that tick itself has not run yet. A
    /// tick already past does nothing.
    /// </summary>
    public void RunUntil(long tick) { while (Engine.Clock.Tick < tick) Engine.Tick(); }
    public void Run(int ticks) => RunUntil(Tick + ticks);

    public GameObject Find(string name) => Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in {Scene.Name}");

    /// <summary>Click the centre of an object's rectangle, as the pointer would, and run that tick.</summary>
    public void Click(string name)
    {
        // The click must land on the named object itself. If another one covers its centre the
        // test fails here, rather than pressing the wrong thing without a word.
        var o = Find(name);
        Assert.True(o.activeInHierarchy, $"'{name}' is not on screen");
        var c = Engine.Ui.RectOf(o).Center;
        Assert.Same(o, Engine.Ui.HitTest(c)?.gameObject);
        // The event carries the current tick and is handled by the Tick call that follows.
        // Afterwards the clock is one further on, which is why callers take Tick - 1 as the moment
        // of the press.
        Engine.Input.Enqueue(new InputEvent(Tick, InputEventKind.Click, X: c.X, Y: c.Y));
        Engine.Tick();
    }

    /// <summary>Click wherever an object is drawn (a label, a badge): the click goes to whatever is under it.</summary>
    public void ClickOn(GameObject o)
    {
        Assert.True(o.activeInHierarchy, $"'{o.name}' is not on screen");
        var c = Engine.Ui.RectOf(o).Center;
        Engine.Input.Enqueue(new InputEvent(Tick, InputEventKind.Click, X: c.X, Y: c.Y));
        Engine.Tick();
    }

    /// <summary>
    /// Press and release fall on separate ticks, so one call moves the clock on by two.
    /// </summary>
    public void Key(string key)
    {
        Engine.Input.Enqueue(new InputEvent(Tick, InputEventKind.KeyDown, key));
        Engine.Tick();
        Engine.Input.Enqueue(new InputEvent(Tick, InputEventKind.KeyUp, key));
        Engine.Tick();
    }

    /// <summary>
    /// The whole text arrives as one event in one tick and goes to the field in focus, so click the
    /// field first.
    /// </summary>
    public void Type(string text)
    {
        Engine.Input.Enqueue(new InputEvent(Tick, InputEventKind.Text, Text: text));
        Engine.Tick();
    }

    public string Text(string name) => Find(name).GetComponent<UiText>()!.text;

    /// <summary>
    /// Anything logged above Info counts, so a test that expects this to be empty also fails on
    /// warnings.
    /// </summary>
    public string[] Problems => Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToArray();
}

public class FrontendFlowTests
{
    [Fact]
    public void Fresh_launch_splash_profile_typing_accept_loading_menu_garage_then_the_next_launch_skips_the_profile()
    {
        var store = new MemoryKeyStore();
        var p = new Player(store);
        p.Engine.LoadSceneNow("splash");
        Assert.Equal(0L, p.Tick);

        // Splash: 5 s, then the profile scene at the next frame boundary.
        p.RunUntil(301);
        // Five seconds are ticks 0 to 300, and the scene changes at the start of the next one.
        // With the clock at 301 that tick has not run, so the splash is still there.
        Assert.Equal("splash", p.Scene.Name);
        p.Run(1);
        Assert.Equal(("profile", 301L), p.Loads.Last());
        Assert.True(p.Find("ProfilePanel").activeSelf);

        // Let the picture lists settle on their saved entries, then fill in the profile.
        p.Run(60);
        p.Click("NameField");
        p.Type("José Ñandú");
        p.Click("CompanyField");
        p.Type("Línea Büs");
        // Three steps from flag 0 reach flag 3, whose paint country is "turky". A step only starts
        // the slide, so the flag can be picked once the list has come to rest.
        for (int i = 0; i < 3; i++) p.Click("FlagNext");
        p.Run(20); // the list slides to the Turkish flag
        p.Click("FlagPick3");
        p.Click("DriverNext");
        p.Run(20);
        p.Click("DriverPick1");
        Assert.Equal("turky", garage.currentCountryName);

        p.Click("AcceptButton");
        long accepted = p.Tick - 1;
        // The store keys do not match the field names: the text of NameField is kept under
        // CCompanyname and that of CompanyField under Playername. The menu reads them back the
        // same way, as the texts further down show.
        Assert.Equal("José Ñandú", store.GetString(Keys.CCompanyname));
        Assert.Equal("Línea Büs", store.GetString(Keys.Playername));
        Assert.Equal(3, store.GetInt(Keys.flagimage));
        Assert.Equal(1, store.GetInt(Keys.DRIVERIMAGE));
        // The age was never touched, so accepting also stores the value the form started with, and
        // as text rather than a number.
        Assert.Equal("30", store.GetString(Keys.AGE));

        // 2 s later the loading panel; its screen runs 5 s + 1 s from the next frame.
        p.RunUntil(accepted + 120);
        Assert.False(p.Find("LoadPanel").activeSelf);
        p.Run(1);
        Assert.True(p.Find("LoadPanel").activeSelf);
        Assert.False(p.Find("ProfilePanel").activeSelf);
        // 120 ticks until the panel shows, 1 until its screen starts, 360 for its six seconds and
        // 1 for the frame boundary make 482. The clock stands at that tick here, so the load is
        // still one tick away.
        p.RunUntil(accepted + 482);
        Assert.Equal("profile", p.Scene.Name);
        p.Run(1);
        Assert.Equal(("garage", accepted + 482), p.Loads.Last());

        // The menu shows that profile.
        p.Run(1);
        Assert.Equal("José Ñandú", p.Text("DRIVR"));
        Assert.Equal("José Ñandú", p.Text("DRIVERNAME"));
        Assert.Equal("Línea Büs", p.Text("COMPANYNAME"));
        Assert.Equal("30", p.Text("AGE"));
        Assert.Equal("flag_turky", p.Find("FLAG").GetComponent<UiImage>()!.Picture!.Name);
        Assert.Equal("driver_1", p.Find("PROF").GetComponent<UiImage>()!.Picture!.Name);
        // Zero marks a garage not visited yet. It is read before PlayButton, because opening the
        // garage changes it.
        Assert.Equal(0, store.GetInt(Keys.permission));

        // First garage visit: 500 coins, "permission" 2, every bus in the flag's first scheme.
        p.Click("PlayButton");
        Assert.True(p.Find("GaragePanel").activeSelf);
        Assert.Equal(500, store.GetInt(Keys.coins));
        Assert.Equal(2, store.GetInt(Keys.permission));
        Assert.Equal("500", p.Text("TOTALBALNCE"));
        var buses = p.Find("GaragePanel").GetComponent<garage>()!.vehicles;
        Assert.True(buses.Count >= 7);
        // A scheme's picture name ends in its paint country and scheme number, so this suffix
        // means the first scheme of the chosen flag.
        Assert.All(buses, b => Assert.EndsWith("_turky_0", b.GetComponent<vehicleProperties>()!.busMat.Texture!.Name));
        Assert.Empty(p.Problems);

        // Next launch: the profile panel is hidden at once and loading follows on the next frame.
        var again = new Player(store);
        again.Engine.LoadSceneNow("splash");
        // The splash takes its usual 301 ticks and tick 301 loads the profile scene. The saved
        // profile then skips the two-second wait that follows AcceptButton.
        again.RunUntil(302);
        Assert.Equal("profile", again.Scene.Name);
        Assert.False(again.Find("ProfilePanel").activeSelf);
        Assert.False(again.Find("LoadPanel").activeSelf);
        again.Run(1);
        Assert.True(again.Find("LoadPanel").activeSelf);
    }

    /// <summary>A menu after the first garage visit, with the given coins.</summary>
    private static Player Menu(int coins, Action<IKeyStore>? more = null, bool realCareer = false)
    {
        // Everything is stored before the Player exists, so the scripts find it when the scene
        // loads. These values keep the first-visit gift of 500 coins and the flag's paint from
        // replacing what a test has set up.
        var store = new MemoryKeyStore();
        store.SetInt(Keys.oneTIme, 1);
        store.SetInt(Keys.permission, 2);
        store.SetInt(Keys.coins, coins);
        for (int i = 0; i < Content.Buses.BusCatalog.Default.Count; i++) store.SetString(Keys.VehicleCountry(i), "pak");
        // Runs last, so a test can override any of the values above.
        more?.Invoke(store);
        var p = new Player(store, realCareer);
        p.Engine.LoadSceneNow(MenuScene.Name);
        // One tick lets the menu's scripts start and fill in their texts before the test looks at
        // them.
        p.Run(1);
        return p;
    }

    [Fact]
    public void Garage_buy_short_and_exact_select_paint_apply_then_career_level_0_loads_behind_the_panel()
    {
        var price = Content.Buses.BusCatalog.Default[1].Price;
        // One coin short of the price, the nearest miss there is, so the warning must ask for
        // exactly 1 more.
        var p = Menu(price - 1);
        var store = p.Engine.Store;
        p.Click("PlayButton");
        p.Run(60); // the first camera move
        p.Click("NextBus");
        // The arrow is disabled while the camera moves to the next bus, which stops a second click
        // from starting another move halfway.
        Assert.False(p.Find("NextBus").GetComponent<UiButton>()!.interactable);
        Assert.Equal(price.ToString(), p.Text("vehicleprice"));
        Assert.True(p.Find("LockImage").activeSelf);

        p.Click("BuyButton");
        Assert.True(p.Find("NotEnoughCoins").activeSelf);
        Assert.Contains("1 more coins", p.Text("WarningDetail"));
        Assert.Equal(price - 1, store.GetInt(Keys.coins));
        // The warning clears itself after two seconds, with no click needed.
        p.Run(120);
        Assert.False(p.Find("NotEnoughCoins").activeSelf);

        // Exactly the price must be enough, and it leaves a balance of 0.
        store.SetInt(Keys.coins, price);
        p.Click("BuyButton");
        Assert.Equal(0, store.GetInt(Keys.coins));
        Assert.Equal("0", p.Text("TOTALBALNCE"));
        Assert.Equal("purchased", p.Text("vehicleprice"));
        // Buying does not select: the current vehicle stays 0 until SelectButton is clicked.
        Assert.Equal(0, store.GetInt(Keys.currentVehicle));
        p.Click("SelectButton");
        Assert.Equal(1, store.GetInt(Keys.currentVehicle));

        p.Click("Country4"); // Brazil
        p.Click("Scheme2");
        var body = p.Find("GaragePanel").GetComponent<garage>()!.vehicles[1].GetComponent<vehicleProperties>()!.busMat;
        // The preview already wears the new paint here, while the store gets it from ApplyButton.
        Assert.EndsWith("_brazeil_2", body.Texture!.Name);
        p.Click("ApplyButton");
        Assert.Equal("brazeil", store.GetString(Keys.VehicleCountry(1)));
        Assert.Equal(2, store.GetInt(Keys.VehicleTexture(1)));

        p.Click("DriveButton");
        p.Click("Mode0");
        Assert.True(p.Find("CareerLevels").activeSelf);
        p.Click("Level1");
        // Level objects are numbered from 1 and levelNO from 0, so Level1 starts level 0.
        Assert.Equal(0, LevelSelection.levelNO);
        Assert.True(p.Find("LevelLoadPanel").activeSelf);
        long pressed = p.Tick - 1;
        // 300 ticks of loading and then the frame boundary: the menu is still active when the
        // clock reads 301 after the press, and that tick brings in the career scene.
        p.RunUntil(pressed + 301);
        Assert.Equal(MenuScene.Name, p.Scene.Name);
        p.Run(1);
        Assert.Equal(("Gameplay", pressed + 301), p.Loads.Last());
        Assert.Empty(p.Problems);
    }

    [Fact]
    public void The_bus_bought_selected_and_painted_in_the_garage_is_the_one_career_level_0_drives()
    {
        // The coins must cover the second bus, and this test builds the real career scene, since
        // it looks at the bus found there.
        var p = Menu(20000, realCareer: true);
        var store = p.Engine.Store;
        p.Click("PlayButton");
        p.Run(60);
        p.Click("NextBus");
        p.Run(60);
        p.Click("BuyButton");
        p.Click("SelectButton");
        p.Click("Country1"); // India
        p.Click("Scheme1");
        p.Click("ApplyButton");
        p.Click("DriveButton");
        p.Click("Mode0");
        p.Click("Level1");
        // The load falls 301 ticks after the press. The click has already used one, so 302 more go
        // just past it, and the two ticks below give the new scene time to set up.
        p.Run(302);
        Assert.Equal("Gameplay", p.Scene.Name);
        p.Run(2);
        // The career scene may hold buses that are switched off, so just the active ones are
        // counted, and there must be a single one.
        var driven = p.Scene.FindAll<Busline.Vehicles.VehicleController>().Where(v => v.gameObject.activeInHierarchy).ToList();
        var bus = Assert.Single(driven);
        Assert.Equal(1, bus.Index);
        var body = bus.gameObject.SelfAndDescendants().Select(o => o.GetComponent<Busline.Engine.Rendering.MeshRenderer>()).First(r => r?.gameObject.name == "Body")!;
        // The body must carry the very picture the livery code hands out for this bus, country and
        // scheme, not a lookalike.
        Assert.Same(Content.Art.Liveries.ForBus(Content.Buses.BusCatalog.Default[1], "india")[1], body.Texture);
        Assert.Equal(20000 - Content.Buses.BusCatalog.Default[1].Price, store.GetInt(Keys.coins));
    }

    [Fact]
    public void Level_panels_show_the_markers_and_only_open_levels_respond()
    {
        var p = Menu(0, s => s.SetInt(Keys.Unlockedlevels, 2));
        p.Click("ModesButton");
        p.Click("Mode0");
        var career = p.Find("CareerLevels");
        // Writes a card's first three children, locked, open and completed, as digits with 1 for
        // the one showing. With 2 levels unlocked, levels 1 and 2 read "001", level 3 "010" and
        // the last two "100".
        string Marks(int j) => string.Concat(Enumerable.Range(0, 3).Select(i => career.Find("Level" + (j + 1))!.GetChild(i).activeSelf ? "1" : "0"));
        Assert.Equal(new[] { "001", "001", "010", "100", "100" }, Enumerable.Range(0, 5).Select(Marks));
        p.Click("Level5");
        // A locked card still receives the click, but nothing starts.
        Assert.False(p.Find("LevelLoadPanel").activeSelf);
        p.Click("CareerLevelsBack");
        Assert.True(p.Find("ModesPanel").activeSelf);
        p.Click("Mode1");
        var traffic = p.Find("TrafficLevels");
        // Each mode counts its unlocked levels under a key of its own. The career's 2 does not
        // carry over, so here just the first level is open.
        Assert.True(traffic.Find("Level1")!.GetComponent<UiButton>()!.interactable);
        Assert.False(traffic.Find("Level2")!.GetComponent<UiButton>()!.interactable);
    }

    [Theory]
    // The open card's yellow PLAY tag, the done card's tick and its number: all start the level.
    [InlineData("Level3/Open/PlayTag", 2)]
    [InlineData("Level1/Completed/DoneBadge", 0)]
    [InlineData("Level2/Number", 1)]
    public void A_level_card_starts_its_level_wherever_it_is_clicked(string path, int level)
    {
        var p = Menu(0, s => s.SetInt(Keys.Unlockedlevels, 2));
        p.Click("ModesButton");
        p.Click("Mode0");
        // The path is walked from the career panel one name at a time, because cards in the same
        // panel and in the other modes use the same child names.
        var target = path.Split('/').Aggregate(p.Find("CareerLevels"), (o, n) => o.Find(n)!);
        // ClickOn is needed because Click insists on hitting the named object itself, while here
        // the card under the label may be the one that takes the click.
        p.ClickOn(target);
        Assert.Equal(level, LevelSelection.levelNO);
        Assert.True(p.Find("LevelLoadPanel").activeSelf);
    }

    [Fact]
    public void Level_cards_show_their_keys_and_the_keys_start_only_open_levels()
    {
        // One level done in the second mode opens levels 1 and 2 and leaves 3 locked.
        var p = Menu(0, s => s.SetInt(Keys.Unlockedlevelsmod2, 1));
        p.Key("M");
        // The same digit means different things by panel: here "2" picks the second mode, and on
        // the level panel it starts the second level.
        p.Key("2");
        var traffic = p.Find("TrafficLevels");
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, Enumerable.Range(1, 5).Select(j => traffic.Find("Level" + j)!.GetComponent<UiButton>()!.Hotkey));
        p.Key("3"); // locked
        Assert.False(p.Find("LevelLoadPanel").activeSelf);
        p.Key("2");
        Assert.Equal(1, LevelSelection.levelNO);
        Assert.True(p.Find("LevelLoadPanel").activeSelf);
    }

    private static Player Editor(Action<IKeyStore>? more = null)
    {
        var p = Menu(0, more);
        p.Click("ProfileBadge");
        // Waits for the profile card to finish turning into view, so that its edit button can be
        // hit.
        p.Run(30);
        p.Click("CardEdit");
        p.Run(60); // the lists settle on the saved entries
        return p;
    }

    [Fact]
    public void Arrows_choose_the_picture_they_show_and_save_saves_it()
    {
        var p = Editor(s => s.SetInt(Keys.COMPANYLOGO, 3));
        var store = p.Engine.Store;
        // No picture is clicked: two steps from entry 0 put entry 2 in the middle, and saving
        // takes the one that is showing.
        p.Click("DriverNext");
        p.Click("DriverNext");
        p.Run(30);
        p.Click("DriverSave");
        Assert.Equal(2, store.GetInt(Keys.DRIVERIMAGE));
        Assert.Same(Content.Art.Portraits.Drivers[2], p.Find("DriverChosenPicture").GetComponent<UiImage>()!.Picture);
        Assert.True(p.Find("DriverSaved").activeSelf, "the save said nothing");

        // The logo list came back on the saved logo 3: saving untouched keeps it, one arrow back saves 2.
        p.Click("LogoSave");
        Assert.Equal(3, store.GetInt(Keys.COMPANYLOGO));
        p.Click("LogoPrev");
        p.Click("LogoSave");
        Assert.Equal(2, store.GetInt(Keys.COMPANYLOGO));

        // A flag chosen by the arrows also names the garage's paint country.
        p.Click("FlagNext");
        p.Click("FlagSave");
        Assert.Equal(1, store.GetInt(Keys.flagimage));
        Assert.Equal(Content.Art.Flags.All[1].PaintCountry, garage.currentCountryName);
        // The driver's note appeared several clicks ago, so another full showing time is certain
        // to outlast it.
        p.Run(Notice.ShowTicks);
        Assert.False(p.Find("DriverSaved").activeSelf);
        Assert.Empty(p.Problems);
    }

    [Fact]
    public void Save_names_says_so_and_the_note_goes_after_two_seconds()
    {
        var p = Editor();
        p.Click("NameField");
        p.Type("Ann");
        Assert.False(p.Find("NamesSaved").activeSelf);
        p.Click("SaveNames");
        Assert.Equal("Ann", p.Engine.Store.GetString(Keys.CCompanyname));
        Assert.True(p.Find("NamesSaved").activeSelf);
        Assert.Equal("Names saved", p.Text("NamesSavedText"));
        // The click that showed the note has used up one tick of its own. After ShowTicks - 1 more
        // the note is on its last tick, and the next one hides it.
        p.Run(Notice.ShowTicks - 1);
        Assert.True(p.Find("NamesSaved").activeSelf);
        p.Run(1);
        Assert.False(p.Find("NamesSaved").activeSelf);
    }

    [Fact]
    public void A_name_cut_at_the_limit_says_so_and_the_count_shows_otherwise()
    {
        var p = Editor();
        p.Click("NameField");
        p.Type("北京");
        // The count is of letters, not bytes: these two take six bytes in UTF-8 but count as 2.
        Assert.Equal("2/20", p.Text("NameFieldCount"));
        p.Type("Abcdefghijklmnopqr"); // exactly 20 letters: nothing cut
        Assert.Equal("20/20", p.Text("NameFieldCount"));
        // The field is full, so all three letters are cut and the text stays as it was.
        p.Type("stu");
        Assert.Equal("北京Abcdefghijklmnopqr", p.Find("NameField").GetComponent<UiTextEntry>()!.text);
        Assert.Equal("20 letters at most", p.Text("NameFieldCount"));
        Assert.Equal("0/20", p.Text("CompanyFieldCount"));
        // The warning takes the place of the count for CutTicks and then gives way to it again.
        p.Run(LetterCount.CutTicks);
        Assert.Equal("20/20", p.Text("NameFieldCount"));
    }

    [Fact]
    public void Choosing_a_country_repaints_the_bus_at_once_and_apply_says_what_it_saved()
    {
        var p = Menu(0);
        p.Click("PlayButton");
        p.Run(60);
        var g = p.Find("GaragePanel").GetComponent<garage>()!;
        var body = g.vehicles[0].GetComponent<vehicleProperties>()!.busMat;
        p.Click("Country1"); // India
        // Checked with no extra tick in between: the click that chooses the country also repaints
        // the bus, with that country's first scheme.
        Assert.Same(Content.Art.Liveries.ForBus(Content.Buses.BusCatalog.Default[0], "india")[0], body.Texture);
        Assert.NotNull(p.Find("Country1").GetComponent<UiImage>()!.Outline);
        // The outline on the earlier choice goes one tick after the new one appears.
        p.Run(1);
        Assert.Null(p.Find("Country0").GetComponent<UiImage>()!.Outline);

        p.Click("Scheme2");
        p.Click("ApplyButton");
        Assert.Equal("india", p.Engine.Store.GetString(Keys.VehicleCountry(0)));
        Assert.True(p.Find("PaintApplied").activeSelf);
        // The message counts paints from 1, so Scheme2, the third, is called paint 3.
        Assert.Equal($"Saved: {Content.Buses.BusCatalog.Default[0].Name} in India paint 3", p.Text("PaintAppliedText"));
    }

    /// <summary>
    /// Both sides of the shared area must exceed half a pixel, so rectangles that merely touch, or
    /// overlap by 0.4 through rounding, count as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) { var i = a.Intersect(b); return i.W > 0.5f && i.H > 0.5f; }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(640f, 700f)] // a narrow window: the canvas is taller than the reference
    public void Long_names_flags_locks_and_numbers_keep_apart(float windowW, float windowH)
    {
        // Exactly 20 letters, the most a name field takes.
        const string twenty = "Maximilian Oberhause";
        var p = Menu(0, s =>
        {
            s.SetString(Keys.CCompanyname, twenty);
            // W is among the widest letters, so this is close to the widest company name that can
            // be typed.
            s.SetString(Keys.Playername, "WWWWWWWWWWWWWWWWWWWW");
        });
        float scale = UiSystem.ScaleFor(windowW, windowH);
        // The canvas is measured in scaled units, so the window size is divided by the scale. Two
        // ticks then let the layout and the fitted texts follow.
        p.Engine.Ui.CanvasSize = new System.Numerics.Vector2(windowW / scale, windowH / scale);
        p.Run(2);
        var ui = p.Engine.Ui;

        // The name fits its line and the flag keeps off it.
        var name = p.Find("DRIVR");
        var label = name.GetComponent<UiText>()!;
        Assert.Equal(twenty, label.text);
        // Ems gives the width of the text at a font size of 1, so multiplying by the size gives
        // its width on the canvas. Half a unit is allowed for rounding.
        Assert.True(Content.Ui.FitText.Ems(label.text, true) * label.FontSize <= ui.RectOf(name).W + 0.5f, $"the name at {label.FontSize} px runs out of its box");
        Assert.False(Overlap(ui.RectOf(name), ui.RectOf(p.Find("FLAG"))), "the flag covers the name");
        Assert.True(ui.RectOf(p.Find("ProfileBadge")).X + ui.RectOf(p.Find("ProfileBadge")).W >= ui.RectOf(name).X + ui.RectOf(name).W);
        p.Click("ProfileBadge");
        p.Run(30);
        var company = p.Find("COMPANYNAME").GetComponent<UiText>()!;
        Assert.True(Content.Ui.FitText.Ems(company.text, true) * company.FontSize <= ui.RectOf(company.gameObject).W + 0.5f, "the company runs off the card");
        p.Click("CardClose");
        p.Run(70); // the card turns away

        // Mode and level cards stay on screen and apart, however narrow the window.
        void OnScreenApart(GameObject panel, string prefix, int n)
        {
            // Counts names from 0, as the mode cards do. Level cards count from 1 and are
            // therefore checked separately below.
            var rects = Enumerable.Range(0, n).Select(j => ui.RectOf(panel.Find(prefix + j)!)).ToList();
            Assert.All(rects, r => Assert.True(r.X >= 0 && r.X + r.W <= ui.CanvasSize.X, $"a card at {r} is cut off the {ui.CanvasSize.X:0}-wide screen"));
            // Neighbours alone are compared, which is enough for cards laid out in order.
            for (int j = 1; j < n; j++) Assert.False(Overlap(rects[j - 1], rects[j]), "two cards overlap");
        }
        p.Click("ModesButton");
        OnScreenApart(p.Find("ModesPanel"), "Mode", 3);
        p.Click("Mode0");
        p.Run(1);
        var levels = p.Find("CareerLevels");
        Assert.All(Enumerable.Range(1, 5), j =>
        {
            var r = ui.RectOf(levels.Find("Level" + j)!);
            Assert.True(r.X >= 0 && r.X + r.W <= ui.CanvasSize.X, $"level {j} at {r} is cut off");
        });

        // Locked cards: the lock sits below the number.
        var card = p.Find("CareerLevels").Find("Level3")!;
        // With no levels unlocked, Level3 is sure to be locked, which brings up the lock icon and
        // text that could run into the number.
        Assert.True(card.Find("Locked")!.activeSelf);
        Assert.False(Overlap(ui.RectOf(card.Find("Locked")!.Find("LockIcon")!), ui.RectOf(card.Find("Number")!)), "the lock covers the number");
        Assert.False(Overlap(ui.RectOf(card.Find("Locked")!.Find("LockText")!), ui.RectOf(card.Find("Number")!)));
    }

    [Fact]
    public void The_garage_panels_hide_the_buses_behind_them()
    {
        var p = Menu(0);
        p.Click("PlayButton");
        // Full alpha is what keeps the buses drawn behind these panels from showing through.
        foreach (var name in new[] { "BuyPanel", "PaintPanel", "BrowseBar", "Balance" })
            Assert.Equal(255, p.Find(name).GetComponent<UiImage>()!.Color.A);
    }

    [Fact]
    public void Quit_asks_first_and_yes_really_quits_sound_and_web_pages_from_settings()
    {
        var p = Menu(0);
        p.Click("QuitButton");
        Assert.True(p.Find("ExitPanel").activeSelf);
        p.Click("NoButton");
        Assert.True(p.Find("MainPanel").activeSelf);
        Assert.False(p.Engine.QuitRequested);

        p.Click("SettingsButton");
        p.Click("Tab4");
        p.Click("SoundOff");
        Assert.Equal(0f, p.Engine.Audio.MasterVolume);
        p.Click("SoundOn");
        Assert.Equal(1f, p.Engine.Audio.MasterVolume);
        p.Click("Privacy");
        p.Click("RateUs");
        // The test platform records the addresses instead of opening a browser. The order counts:
        // privacy first, then rating.
        Assert.Equal(new[] { BuildSettings.PrivacyPolicyUrl, BuildSettings.RateUsUrl }, ((RecordingWebOpener)p.Engine.Platform.Web).Opened);
        p.Click("SettingsBack");

        p.Click("QuitButton");
        p.Click("YesButton");
        // Asking to quit only sets a flag on the engine, so the test can go on and read it.
        // Opening the question and answering no left it unset.
        Assert.True(p.Engine.QuitRequested);
    }

    [Fact]
    public void The_keys_shown_on_buttons_press_the_topmost_visible_one()
    {
        var p = Menu(0);
        void Key(string k)
        {
            p.Engine.Input.Enqueue(new InputEvent(p.Tick, InputEventKind.KeyDown, k));
            p.Engine.Tick();
            p.Engine.Input.Enqueue(new InputEvent(p.Tick, InputEventKind.KeyUp, k));
            p.Engine.Tick();
        }
        Key("M");
        Assert.True(p.Find("ModesPanel").activeSelf);
        // ESCAPE is shared by several buttons: on the modes panel it goes back, and on the main
        // panel it asks about quitting.
        Key("ESCAPE");
        Assert.True(p.Find("MainPanel").activeSelf);
        Key("ESCAPE");
        Assert.True(p.Find("ExitPanel").activeSelf);
        Key("N");
        Assert.True(p.Find("MainPanel").activeSelf);

        // A covered button's key does nothing: the loading panel lies over the level panel's BACK.
        Key("M");
        Key("1");
        Assert.True(p.Find("CareerLevels").activeSelf);
        p.Click("Level1");
        Key("ESCAPE");
        // If the key reached BACK the modes panel would show, and if it reached the main menu the
        // quit question would start. Neither may happen.
        Assert.True(p.Find("CareerLevels").activeSelf);
        Assert.False(p.Find("ModesPanel").activeSelf);
        Assert.False(p.Engine.QuitRequested);
    }

    [Fact]
    public void Profile_card_opens_from_the_badge_and_the_menu_editor_saves_and_shows_at_once()
    {
        var p = Menu(0);
        p.Click("ProfileBadge");
        p.Run(30);
        Assert.True(p.Find("ProfileCard").activeSelf);
        p.Click("CardEdit");
        Assert.True(p.Find("ProfileEditorPanel").activeSelf);
        p.Click("NameField");
        p.Type("Ann");
        // SaveNames is not clicked here: leaving through EditorDone is enough for the new name to
        // reach the menu.
        p.Click("EditorDone");
        p.Run(2);
        Assert.Equal("Ann", p.Text("DRIVR"));
        Assert.Empty(p.Problems);
    }
}
