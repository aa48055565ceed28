/*
 * Builds the menu and garage scene in code and holds the small scripts that keep its labels,
 * swatches and card rows up to date. Build works in a fixed order: showroom, camera, panels, level
 * selection, garage, because each step uses objects made by the ones before, and the private Ui
 * object carries the panels between them. Clicks travel by method name from buttons to Main,
 * LevelSelection, garage, Profil or MenuNav. The widgets poll garage's static vehicleNo and
 * currentCountryName, so whatever changes those need not notify them.
 */
using System.Globalization;
using System.Numerics;
using Busline.Content.Art;
using Busline.Content.Buses;
using Busline.Content.Settings;
using Busline.Content.Sound;
using Busline.Content.Ui;
using Busline.Engine.Audio;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Scenes;

// The menu's widgets below show this scene's own content back to the player (labels, swatches,
// card rows); they hold no game rules, so they stay with the scene that lays that content out.

/// <summary>The garage's labels that follow the shown bus: its name and size, and the bus that will be driven.</summary>
public sealed class GarageInfo : Script
{
    public UiText BusName = null!;
    public UiText BusDetail = null!;
    public UiText Driving = null!;

    protected override void Update()
    {
        // Polled each frame. The name and size follow garage.vehicleNo, the bus being looked at,
        // while the last label follows the saved key, so browsing alone leaves the driven bus
        // unchanged.
        var cat = BusCatalog.Default;
        var shown = cat.Get(garage.vehicleNo);
        BusName.text = shown.Name;
        // The invariant culture keeps the decimal point the same on any system language: a length
        // of 10.5 reads "10.5 m", not "10,5 m".
        BusDetail.text = string.Create(CultureInfo.InvariantCulture, $"{shown.Length:0.0} m {MenuScene.StyleName(shown.Style)}");
        Driving.text = "Driving: " + cat.Get(this.ReadInt(Keys.currentVehicle)).Name;
    }
}

/// <summary>
/// The scheme buttons show the schemes of the country in use for the shown bus, and the country in
/// use is marked. Choosing a country puts its paint on the bus at once, so the choice shows before
/// it is applied.
/// </summary>
public sealed class PaintSwatches : Script
{
    public garage Garage = null!;
    /// <summary>
    /// Buttons and Pictures run in parallel: slot k of both belongs to scheme k. BuildGarage fills
    /// them in one loop, and Update indexes Pictures by the count of Buttons, so they must stay
    /// equally long.
    /// </summary>
    public List<GameObject> Buttons = new();
    public List<UiImage> Pictures = new();
    /// <summary>
    /// Takes the place of the scheme buttons while no country's list is in use.
    /// </summary>
    public GameObject Hint = null!;
    /// <summary>The country buttons with the paint country each chooses.</summary>
    public List<(UiImage Face, string Country)> Countries = new();

    public void preview()
    {
        // Reads the list the garage has in use, so BuildGarage binds this after
        // garage.garageTextures on the same button. With no list, or an empty one, the bus keeps
        // what it wears.
        var list = Garage.currentCountry;
        if (list == null || list.Count == 0) return;
        // Keeps the scheme number across countries when the new list has it, otherwise falls back
        // to the first: number 2 stays 2 in a list of three but becomes 0 in a list of two.
        Garage.setTextures(Garage.textureNum >= 0 && Garage.textureNum < list.Count ? Garage.textureNum : 0);
    }

    protected override void Update()
    {
        var list = Garage.currentCountry;
        for (int k = 0; k < Buttons.Count; k++)
        {
            // Buttons beyond the end of the list are hidden: with two schemes and three buttons,
            // the third goes off and its picture is left untouched.
            bool on = list != null && k < list.Count;
            Buttons[k].SetActive(on);
            if (on) Pictures[k].Picture = list![k];
        }
        // Tests for null only, so a country whose list is empty shows neither buttons nor hint.
        Hint.SetActive(list == null);
        foreach (var (face, country) in Countries)
        {
            // Compares names rather than button positions, so the mark is right even when the
            // country was set by something other than a click.
            bool chosen = country == garage.currentCountryName;
            face.Outline = chosen ? Theme.Accent : null;
            face.Color = chosen ? Theme.Panel : Theme.PanelLight;
        }
    }

    /// <summary>What the apply button has just saved, in words.</summary>
    public string Applied()
    {
        // Serves as the text source of the notice beside the apply button. A country name that
        // matches no flag yields the "keeps its paint" wording, and the zero-based textureNum is
        // shown from 1.
        var bus = BusCatalog.Default.Get(garage.vehicleNo).Name;
        var flag = Flags.All.FirstOrDefault(f => f.PaintCountry == garage.currentCountryName);
        return flag == null
            ? $"Saved: {bus} keeps its paint"
            : string.Create(CultureInfo.InvariantCulture, $"Saved: {bus} in {flag.Label} paint {Garage.textureNum + 1}");
    }
}

/// <summary>Keeps a row of cards (levels, modes) inside the screen: on a narrow window they close up and slim down.</summary>
public sealed class CardRow : Script
{
    public const float Margin = 24;
    /// <summary>
    /// The widest a card gets and the space between cards when there is room; narrower windows
    /// reduce both.
    /// </summary>
    public float CardW = 180, Gap = 30;
    public List<GameObject> Cards = new();

    protected override void LateUpdate()
    {
        int n = Cards.Count;
        // An empty row has nothing to place, and the width below divides by the number of cards.
        if (n == 0) return;
        float room = Engine.Ui.CanvasSize.X - 2 * Margin;
        // Taking 12 off each card's share leaves space between slimmed cards. Five cards on an 800
        // wide canvas: room is 752, the share 150.4, so each card becomes 138.4 wide.
        float w = MathF.Min(CardW, room / n - 12);
        // Centre-to-centre distance, capped so that the outer cards end at the margins: in the 800
        // wide case (752 - 138.4) / 4 = 153.4, against the usual 210. A single card gets 0, which
        // also avoids dividing by n - 1 = 0.
        float step = n > 1 ? MathF.Min(CardW + Gap, (room - w) / (n - 1)) : 0;
        for (int j = 0; j < n; j++)
        {
            var r = Cards[j].GetComponent<UiRect>()!;
            r.Size = new Vector2(w, r.Size.Y);
            // Spreads the cards evenly about the middle: for three cards the factors are -1, 0 and
            // 1, for two -0.5 and 0.5. Height and vertical position are kept from the builder.
            r.Position = new Vector2((j - (n - 1) / 2f) * step, r.Position.Y);
        }
    }
}

/// <summary>Says how many coins are missing, with a buzz, each time the warning shows.</summary>
public sealed class CoinWarning : Script
{
    public garage Garage = null!;
    public UiText Detail = null!;
    private SoundSource _buzz = null!;

    /// <summary>
    /// The sound source is made once here, so that OnEnable can replay it on each showing instead
    /// of adding another.
    /// </summary>
    protected override void Awake() => _buzz = gameObject.AddComponent(new SoundSource { Clip = UiSounds.Refuse, Volume = 0.6f });

    protected override void OnEnable()
    {
        // Looks up the shown bus anew on each showing, because the player may have browsed on or
        // earned coins since the last one. It needs vehicleNo to be a valid index into the
        // garage's vehicles.
        var bus = Garage.vehicles[garage.vehicleNo].GetComponent<vehicleProperties>()!;
        // A price of 12000 with 9500 coins gives 2500; the floor of 0 keeps a larger balance from
        // printing a negative number.
        int missing = Math.Max(0, bus.Price - this.ReadInt(Keys.coins));
        Detail.text = string.Create(CultureInfo.InvariantCulture, $"This bus costs {bus.Price}. You need {missing} more coins: finish levels to earn 3000 each.");
        _buzz.Play();
    }
}

/// <summary>
/// The menu scene: a showroom with every bus of the catalogue behind the main panel, the profile
/// card, mode and level panels, settings, quit confirmation, the garage and the profile editor.
/// </summary>
public static class MenuScene
{
    public const string Name = "garage";
    /// <summary>
    /// Distance between neighbouring buses along X. The hall and the bus positions both use it, so
    /// the bays and buses move together when it changes.
    /// </summary>
    public const float BusSpacing = 22f;
    /// <summary>
    /// Sets how many buttons each mode panel gets. The starting positions in LevelButtons are
    /// centred for five, though CardRow re-centres whatever number there is.
    /// </summary>
    public const int LevelsPerMode = 5;
    public const float OrbitSpeed = 300f;

    public static void Register() => SceneCatalog.Add(Name, Build);

    /// <summary>
    /// The last arm catches any style not listed, so a newly added BusStyle would read as
    /// "articulated bus" until it gets its own arm.
    /// </summary>
    public static string StyleName(BusStyle s) => s switch
    {
        BusStyle.Minibus => "minibus", BusStyle.Shuttle => "shuttle", BusStyle.City => "city bus", BusStyle.School => "school bus",
        BusStyle.Electric => "electric bus", BusStyle.Coach => "coach", BusStyle.DoubleDecker => "double-decker", _ => "articulated bus",
    };

    /// <summary>
    /// Build sets Canvas and BuildPanels sets the rest. The fields hold null until then, so code
    /// that reads a panel has to run after BuildPanels.
    /// </summary>
    private sealed class Ui
    {
        public GameObject Canvas = null!, Main = null!, Modes = null!, Career = null!, Traffic = null!, Offroad = null!;
        public GameObject Settings = null!, Exit = null!, Card = null!, CardButtons = null!, Garage = null!, Load = null!, Editor = null!;
    }

    public static void Build(Scene scene)
    {
        FrontendParts.MenuEnvironment(scene);
        scene.Environment.FogStart = 90; scene.Environment.FogEnd = 320;
        FrontendParts.Clicks(scene);
        var buses = Showroom(scene);
        int saved = scene.Engine.Store.GetInt(Keys.currentVehicle);
        // A stored number outside the list, such as -1 or one left from a longer catalogue, falls
        // back to the first bus so that the lookup below stays in range.
        if (saved < 0 || saved >= buses.Count) saved = 0;

        var cam = scene.Create("Main Camera");
        // The far plane at 400 lies beyond the fog's end at 320, so distant things fade into the
        // fog before they would be cut off.
        cam.AddComponent(new Camera { FieldOfView = 50, Far = 400 });
        // The offset below is turned by the focus rotation, so it is measured along the view: 6
        // units back, 1.5 up and 5 sideways, whichever way the focus faces.
        var restFocus = buses[saved].GetComponent<vehicleProperties>()!.carFocusCamPosition;
        // The menu looks at the saved bus from a little further back; the garage glides in.
        cam.position = restFocus.position + restFocus.rotation.Rotate(new Vector3(5, 1.5f, -6));
        cam.rotation = restFocus.rotation;
        var orbit = cam.AddComponent(new RotateCamWithTouch { TranslateSpeed = OrbitSpeed });
        // Starts switched off so that dragging in the menu does not swing the camera; BuildGarage
        // hands it to the garage as cameraRot.
        orbit.enabled = false;

        var ui = new Ui { Canvas = UiKit.Canvas(scene) };
        // Made ahead of the panels because BuildPanels binds buttons to it and fills its fields.
        var main = scene.Create("MainController").AddComponent<Main>();
        BuildPanels(scene, ui, main);

        // Level selection: one instance per level panel, so each back button closes its own panel.
        var careerButtons = LevelButtons(scene, ui.Career);
        var trafficButtons = LevelButtons(scene, ui.Traffic);
        var offroadButtons = LevelButtons(scene, ui.Offroad);
        // Shown on a mode's level panel while the build lacks that mode's scene.
        var missing = new[] { ui.Career, ui.Traffic, ui.Offroad }.Select(p =>
        {
            // The closing ToList runs this once per panel. Left lazy, the query would build a
            // fresh set of notes each time it was read, and the handlers would not share them.
            var note = UiKit.Panel(scene, p, p.name + "Missing", UiAnchor.Bottom, 0, -110, 720, 60, Theme.PanelLight);
            UiKit.Label(scene, note, "Text", "This mode is not in this build yet - its levels cannot be started.", UiAnchor.Center, 0, 0, 680, 44, Theme.BodySize, color: Theme.Text);
            note.SetActive(false);
            return note;
        }).ToList();
        // Pairs each panel with its own handler. The three LevelSelection objects share the button
        // lists, the loading panel and the notes; they differ in the panel they hold as level.
        foreach (var (panel, handler) in new[] { (ui.Career, nameof(LevelSelection.SelectLevel)), (ui.Traffic, nameof(LevelSelection.selectlevelss)), (ui.Offroad, nameof(LevelSelection.selectlevelssss)) })
        {
            var ls = scene.Create("LevelSelection " + panel.name).AddComponent(new LevelSelection
            {
                levelbutton = careerButtons, levelbtnmode2 = trafficButtons, levelbtnmode3 = offroadButtons,
                mood = ui.Modes, level = panel, LOAD = ui.Load, missingScene = missing,
            });
            var list = panel == ui.Career ? careerButtons : panel == ui.Traffic ? trafficButtons : offroadButtons;
            // The bound argument is the zero-based index, so the card that reads 1 passes 0.
            for (int j = 0; j < list.Count; j++) list[j].GetComponent<UiButton>()!.Bind(ls, handler, j);
            UiKit.Button(scene, panel, panel.name + "Back", "BACK", UiAnchor.BottomLeft, 30, -30, 180, 56, Theme.Info, Icons.Back, "ESCAPE").Bind(ls, nameof(LevelSelection.bck));
        }

        var g = BuildGarage(scene, ui, buses, cam, orbit);
        // The garage and the orbit script refer to each other. The garage gets the orbit when it
        // is made, so the link back can only be set afterwards.
        orbit.managerarage = g;
        main.garage = ui.Garage;
    }

    // ---- the showroom ------------------------------------------------------------------------

    private static List<GameObject> Showroom(Scene scene)
    {
        // Returns the buses in catalogue order. That order is a contract: the saved vehicle
        // number, garage.vehicleNo and the catalogue index all pick the same bus by position.
        var cat = BusCatalog.Default;
        // The hall is given the same count and spacing as the loop below, plus each bus's length.
        DepotHall.Build(scene, cat.Count, BusSpacing, Enumerable.Range(0, cat.Count).Select(i => cat[i].Length).ToList());
        var list = new List<GameObject>();
        for (int i = 0; i < cat.Count; i++)
        {
            var design = cat[i];
            float x = i * BusSpacing;
            var bus = scene.Create($"Bus{i} {design.Name}", null, new Vector3(x, 0, 0));
            var parts = BusModel.Build(scene, bus, design, null);
            // Longer buses are viewed from further away: a 12 m bus gives 12 * 0.55 + 8 = 14.6.
            float d = design.Length * 0.55f + 8f;
            // Stands 0.6 radians, about 34 degrees, off the bus's Z axis for a three-quarter view.
            // At distance 14.6 that is about 8.2 in X and 12.0 in Z; a 3 m high bus puts the eye
            // at 2.2 + 1.05 = 3.25.
            var focusPos = new Vector3(MathF.Sin(0.6f) * d, 2.2f + design.Height * 0.35f, MathF.Cos(0.6f) * d);
            var focus = scene.Create("CamFocus", bus, focusPos);
            // Aims a little below half the bus's height. Both points are relative to the bus,
            // which is placed without a rotation of its own.
            focus.rotation = LookAt(focusPos, new Vector3(0, design.Height * 0.42f, 0));
            var props = bus.AddComponent(new vehicleProperties { carFocusCamPosition = focus, Price = design.Price, busMat = parts.Body });
            // The country keys are plain strings, so their spelling has to match what
            // Liveries.ForBus looks up; the compiler will not notice a change to one side only.
            props.pakistaniTexture = Liveries.ForBus(design, "pak").ToList();
            props.indianTexture = Liveries.ForBus(design, "india").ToList();
            props.indonasianTexture = Liveries.ForBus(design, "indonasia").ToList();
            props.turkishTexture = Liveries.ForBus(design, "turky").ToList();
            props.brazeiliTexture = Liveries.ForBus(design, "brazeil").ToList();
            // The showroom behind the menu already wears the saved paint; the garage restores it again when opened.
            if (Liveries.Saved(scene.Engine.Store, design) is { } paint) parts.Body.Texture = paint;
            list.Add(bus);
        }
        return list;
    }

    /// <summary>The rotation whose forward (+Z) points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 to)
    {
        // Only the direction matters, not the distance. Two equal points give zero for both
        // angles, since Atan2(0, 0) is 0, so no division can fail.
        var d = to - from;
        // Measured from +Z towards +X: a target straight along +X gives 90 degrees.
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        // Y is negated because a positive pitch looks down: a target one unit ahead and one below
        // gives Atan2(1, 1), 45 degrees.
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathUtil.Rad2Deg;
        return MathUtil.FromEuler(pitch, yaw, 0);
    }

    private static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    // ---- panels ------------------------------------------------------------------------------

    private static GameObject FullPanel(Scene scene, GameObject parent, string name, string title, bool active = false, bool shade = true)
    {
        var p = scene.Create(name, parent);
        p.AddComponent<UiRect>().Stretch();
        // Besides darkening the scene, the shade takes the pointer, so clicks beside a panel's
        // buttons do not reach what lies behind it. The main panel goes without, leaving the
        // showroom in clear view.
        if (shade) p.AddComponent(new UiImage { Color = Theme.Shade, BlocksPointer = true });
        // An empty title makes no label, for panels that lay out their own heading.
        if (title.Length > 0) UiKit.Label(scene, p, name + "Title", title, UiAnchor.Top, 0, 78, 900, 50, Theme.TitleSize, bold: true).Shadow = true;
        p.SetActive(active);
        return p;
    }

    /// <summary>
    /// Creates the panels first and fills them afterwards, because the navigation buttons refer to
    /// one another's panels. The level panels and the garage are only begun here; Build completes
    /// them through LevelButtons and BuildGarage.
    /// </summary>
    private static void BuildPanels(Scene scene, Ui ui, Main main)
    {
        var c = ui.Canvas;
        ui.Main = FullPanel(scene, c, "MainPanel", "", active: true, shade: false);
        ui.Modes = FullPanel(scene, c, "ModesPanel", "CHOOSE A MODE");
        ui.Career = FullPanel(scene, c, "CareerLevels", "CAREER");
        ui.Traffic = FullPanel(scene, c, "TrafficLevels", "TRAFFIC RULES");
        ui.Offroad = FullPanel(scene, c, "OffroadLevels", "OFF-ROAD");
        ui.Settings = FullPanel(scene, c, "SettingsPanel", "SETTINGS");
        ui.Exit = FullPanel(scene, c, "ExitPanel", "");
        // Made without FullPanel because a shade would darken the bus the player came to see and
        // take the pointer over it.
        ui.Garage = scene.Create("GaragePanel", c);
        ui.Garage.AddComponent<UiRect>().Stretch();
        ui.Garage.SetActive(false);
        ui.Editor = FullPanel(scene, c, "ProfileEditorPanel", "");
        ui.Load = FrontendParts.LoadingLook(scene, c, "LevelLoadPanel", 5, "Tip: keep under 90 km/h and use your indicators.");
        ui.Load.SetActive(false);

        // Main panel: the profile badge, the title and the four big buttons.
        var m = ui.Main;
        var title = UiKit.Label(scene, m, "MenuTitle", "BUSLINE", UiAnchor.TopRight, -40, 76, 420, 70, Theme.TitleSize * 1.5f, TextAlign.Right, Theme.Accent, bold: true);
        title.Shadow = true;
        var badge = UiKit.Panel(scene, m, "ProfileBadge", UiAnchor.TopLeft, 30, 76, 380, 120);
        var badgeButton = badge.AddComponent<UiButton>();
        badgeButton.Bind(main, nameof(Main.rr));
        main.PROF = UiKit.Image(scene, badge, "PROF", null, UiAnchor.Left, 12, 0, 96, 96);
        // The name has the whole top line to itself (it shrinks to fit); the flag sits on the line below.
        main.DRIVR = UiKit.Label(scene, badge, "DRIVR", "", UiAnchor.TopLeft, 120, 18, 246, 38, Theme.HeadingSize, TextAlign.Left, bold: true).Fit();
        main.FLAG = UiKit.Image(scene, badge, "FLAG", null, UiAnchor.TopLeft, 120, 66, 42, 28);
        UiKit.Label(scene, badge, "BadgeHint", "View profile", UiAnchor.TopLeft, 174, 66, 190, 28, Theme.SmallSize, TextAlign.Left, Theme.TextDim);

        float bx = -40, by = 230;
        UiKit.Button(scene, m, "PlayButton", "PLAY", UiAnchor.TopRight, bx, by, 340, 80, Theme.Accent, Icons.Play, "ENTER", Theme.TitleSize * 0.8f).Bind(main, nameof(Main.paly));
        var modesBtn = UiKit.Button(scene, m, "ModesButton", "MODES", UiAnchor.TopRight, bx, by + 100, 340, 64, Theme.Info, Icons.Modes, "M", Theme.HeadingSize);
        // Nav takes two sets of panels: those the click closes, then those it opens.
        modesBtn.Bind(FrontendParts.Nav(modesBtn.gameObject, new[] { ui.Main }, new[] { ui.Modes }), nameof(MenuNav.go));
        UiKit.Button(scene, m, "SettingsButton", "SETTINGS", UiAnchor.TopRight, bx, by + 184, 340, 64, Theme.Info, Icons.Gear, "S", Theme.HeadingSize).Bind(main, nameof(Main.Sett));
        UiKit.Button(scene, m, "QuitButton", "QUIT", UiAnchor.TopRight, bx, by + 268, 340, 64, Theme.Bad, Icons.Power, "ESCAPE", Theme.HeadingSize).Bind(main, nameof(Main.exxx));

        // Shown with the card: a shade that keeps clicks off the menu, and the card's own buttons.
        ui.CardButtons = scene.Create("CardButtons", m);
        ui.CardButtons.AddComponent<UiRect>().Stretch();
        ui.CardButtons.AddComponent(new UiImage { Color = Theme.Shade, BlocksPointer = true });
        var cardRow = UiKit.Rect(scene, ui.CardButtons, "CardRow", UiAnchor.Center, 0, 250, 560, 64);
        var close = UiKit.Button(scene, cardRow, "CardClose", "CLOSE", UiAnchor.Right, 0, 0, 200, 56, Theme.Info, Icons.Close, "ESCAPE");
        close.Bind(main, nameof(Main.rc));
        // A second action on the same button: Main.rc handles the card, and this removes the shade
        // and buttons. Nothing is opened, as the main panel has stayed visible underneath.
        close.Bind(FrontendParts.Nav(close.gameObject, new[] { ui.CardButtons }, Array.Empty<GameObject>()), nameof(MenuNav.go));
        var edit = UiKit.Button(scene, cardRow, "CardEdit", "EDIT PROFILE", UiAnchor.Left, 0, 0, 260, 56, Theme.Accent, Icons.Person, "E");
        edit.Bind(main, nameof(Main.rc));
        // Unlike closing, editing also hides the main panel, since the editor takes the whole
        // screen.
        edit.Bind(FrontendParts.Nav(edit.gameObject, new[] { ui.CardButtons, ui.Main }, new[] { ui.Editor }), nameof(MenuNav.go));
        ui.CardButtons.SetActive(false);
        // The profile card, turned edge-on until the badge is pressed.
        ui.Card = UiKit.Panel(scene, m, "ProfileCard", UiAnchor.Center, 0, 10, 560, 400, Theme.PanelLight);
        var cardGroup = ui.Card.AddComponent<UiGroup>();
        ui.Card.eulerAngles = new Vector3(0, 90, 0);
        // FaceWidth repeats the 560 the card was created with, so the two numbers should change
        // together.
        ui.Card.AddComponent(new CardFlip { FaceWidth = 560, Group = cardGroup });
        UiKit.Label(scene, ui.Card, "CardTitle", "DRIVER LICENCE", UiAnchor.Top, 0, 14, 500, 34, Theme.HeadingSize, color: Theme.Accent, bold: true);
        main.PROFIL = UiKit.Image(scene, ui.Card, "PROFIL", null, UiAnchor.TopLeft, 24, 64, 170, 170);
        main.COMLOGO = UiKit.Image(scene, ui.Card, "COMLOGO", null, UiAnchor.TopLeft, 50, 250, 118, 118);
        float lx = 220;
        UiKit.Label(scene, ui.Card, "NameCaption", "NAME", UiAnchor.TopLeft, lx, 70, 300, 24, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        main.DRIVERNAME = UiKit.Label(scene, ui.Card, "DRIVERNAME", "", UiAnchor.TopLeft, lx, 94, 320, 36, Theme.HeadingSize, TextAlign.Left, bold: true).Fit();
        UiKit.Label(scene, ui.Card, "CompanyCaption", "COMPANY", UiAnchor.TopLeft, lx, 150, 300, 24, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        main.COMPANYNAME = UiKit.Label(scene, ui.Card, "COMPANYNAME", "", UiAnchor.TopLeft, lx, 174, 320, 36, Theme.HeadingSize, TextAlign.Left, bold: true).Fit();
        UiKit.Label(scene, ui.Card, "AgeCaption", "AGE", UiAnchor.TopLeft, lx, 230, 300, 24, Theme.SmallSize, TextAlign.Left, Theme.TextDim);
        main.AGE = UiKit.Label(scene, ui.Card, "AGE", "", UiAnchor.TopLeft, lx, 254, 320, 36, Theme.HeadingSize, TextAlign.Left, bold: true);
        ui.Card.SetActive(false);


        // Main reaches the panels through its own fields, so a new panel that one of its handlers
        // is to use must be assigned here too. Its garage field is set at the end of Build.
        main.main = ui.Main; main.modes = ui.Modes; main.level = ui.Career; main.eixt = ui.Exit; main.set = ui.Settings;
        main.TRAFICLEVEL = ui.Traffic; main.offroadd = ui.Offroad; main.IMAGEPRO = ui.Card; main.btn = ui.CardButtons;
        main.DRIVERPIC = Portraits.Drivers.ToList(); main.LOGOPIC = Logos.Companies.ToList(); main.FLAGPIC = Flags.Pictures.ToList();

        // Modes.
        var modes = new (string Title, string Blurb, string Handler, Color Color)[]
        {
            ("CAREER", "Pick up passengers and drop them on time.", nameof(Main.mode1), Theme.Accent),
            ("TRAFFIC RULES", "Indicate, stop at red, mind the zebra.", nameof(Main.MODE2), Theme.Info),
            ("OFF-ROAD", "Hills, dirt tracks and tight parking.", nameof(Main.offroad), Theme.Good),
        };
        var modeCards = new List<GameObject>();
        for (int i = 0; i < modes.Length; i++)
        {
            var (t, blurb, handler, col) = modes[i];
            // The step of 360 equals the 320 card width plus the gap of 40 given to CardRow below,
            // so the cards start where a wide window would put them.
            var b = UiKit.Button(scene, ui.Modes, "Mode" + i, t, UiAnchor.Center, (i - 1) * 360, 0, 320, 240, col, null, (i + 1).ToString(CultureInfo.InvariantCulture), Theme.TitleSize * 0.8f);
            b.Bind(main, handler);
            var blurbLabel = UiKit.Label(scene, b.gameObject, "Blurb", blurb, UiAnchor.Bottom, 0, -16, 290, 60, Theme.SmallSize);
            blurbLabel.Wrap = true;
            // Stretch comes first because it lays the label over the whole card; the next line
            // then moves the top edge to 62 % of the height, leaving the blurb the lower part
            // under the title.
            blurbLabel.gameObject.GetComponent<UiRect>()!.Stretch(14);
            blurbLabel.gameObject.GetComponent<UiRect>()!.AnchorMin = new Vector2(0, 0.62f);
            modeCards.Add(b.gameObject);
        }
        ui.Modes.AddComponent(new CardRow { Cards = modeCards, CardW = 320, Gap = 40 });
        var modesBack = UiKit.Button(scene, ui.Modes, "ModesBack", "BACK", UiAnchor.BottomLeft, 30, -30, 180, 56, Theme.Info, Icons.Back, "ESCAPE");
        modesBack.Bind(FrontendParts.Nav(modesBack.gameObject, new[] { ui.Modes }, new[] { ui.Main }), nameof(MenuNav.go));

        // Settings: the whole settings screen, with the sound switch and the three web pages on its
        // sound tab; the panel carries the menu's adverts (quitting stays quick).
        var s = ui.Settings;
        s.AddComponent<GameAds>();
        SettingsScreen.Build(scene, s, main, null);
        var setBack = UiKit.Button(scene, s, "SettingsBack", "BACK", UiAnchor.BottomLeft, 30, -30, 180, 56, Theme.Info, Icons.Back, "ESCAPE");
        setBack.Bind(FrontendParts.Nav(setBack.gameObject, new[] { ui.Settings }, new[] { ui.Main }), nameof(MenuNav.go));

        // Quit confirmation.
        var e = ui.Exit;
        var ep = UiKit.Panel(scene, e, "ExitCard", UiAnchor.Center, 0, 0, 560, 260);
        UiKit.Label(scene, ep, "ExitQuestion", "Leave the game?", UiAnchor.Top, 0, 40, 500, 50, Theme.TitleSize * 0.8f, bold: true);
        UiKit.Label(scene, ep, "ExitNote", "Your coins, buses and levels are saved.", UiAnchor.Top, 0, 100, 500, 30, Theme.BodySize, color: Theme.TextDim);
        UiKit.Button(scene, ep, "YesButton", "YES, QUIT", UiAnchor.BottomLeft, 40, -34, 220, 60, Theme.Bad, Icons.Power, "Y").Bind(main, nameof(Main.yes));
        var no = UiKit.Button(scene, ep, "NoButton", "NO", UiAnchor.BottomRight, -40, -34, 220, 60, Theme.Good, Icons.Back, "N");
        // Answering no swaps the question for the main panel and touches nothing saved.
        no.Bind(FrontendParts.Nav(no.gameObject, new[] { ui.Exit }, new[] { ui.Main }), nameof(MenuNav.go));

        // The profile editor inside the menu; done saves everything and shows it at once.
        var editor = ProfileEditor.Build(scene, ui.Editor);
        var done = UiKit.Button(scene, ui.Editor, "EditorDone", "DONE", UiAnchor.Bottom, 0, -40, 300, 64, Theme.Accent, Icons.Check, "ENTER", Theme.HeadingSize);
        // The button carries several actions. The saves are bound ahead of the navigation, because
        // the reload rebuilds the menu from the store and anything unsaved by then would not show.
        done.Bind(editor.Profil, nameof(Profil.save));
        done.Bind(editor.Age, nameof(SCLIDERVALUETEXT.save));
        done.Bind(editor.Profil, nameof(Profil.SAVEdRIVER));
        done.Bind(editor.Profil, nameof(Profil.SAVEPROFIL));
        done.Bind(editor.Profil, nameof(Profil.saveflag));
        var reload = FrontendParts.Nav(done.gameObject, new[] { ui.Editor }, new[] { ui.Main });
        // Has the scene built again, so that the badge and the card pick up the new profile
        // without code to refresh them one by one.
        reload.reloadScene = true;
        done.Bind(reload, nameof(MenuNav.go));
        editor.Name.text = scene.Engine.Store.GetString(Keys.CCompanyname);
        editor.Company.text = scene.Engine.Store.GetString(Keys.Playername);
    }

    /// <summary>
    /// Five level buttons; children 0, 1, 2 are the locked, open and completed markers. Keys 1 to 5
    /// press them. The markers draw on the card but never take its click: the whole card is the button.
    /// </summary>
    private static List<GameObject> LevelButtons(Scene scene, GameObject panel)
    {
        var list = new List<GameObject>();
        for (int j = 0; j < LevelsPerMode; j++)
        {
            // Starting places of -420, -210, 0, 210 and 420, the same 210 step that CardRow uses
            // by default (180 + 30); it takes over the placing at run time.
            float x = (j - 2) * 210;
            string number = (j + 1).ToString(CultureInfo.InvariantCulture);
            var o = UiKit.Rect(scene, panel, "Level" + (j + 1), UiAnchor.Center, x, 10, 180, 200);
            o.AddComponent(new UiImage { Color = Theme.PanelLight, CornerRadius = 18 });
            o.AddComponent(new UiButton { Hotkey = number });

            // The order of creation gives the markers their child indexes, so new children of the
            // card belong after the completed marker. A fresh card shows only this one; the other
            // two are switched off below.
            var locked = scene.Create("Locked", o);
            locked.AddComponent<UiRect>().Stretch();
            locked.AddComponent(new UiImage { Color = new Color(20, 24, 32, 150), CornerRadius = 18 });
            UiKit.Image(scene, locked, "LockIcon", Icons.Lock, UiAnchor.Center, 0, 40, 40, 40, Theme.TextDim);
            UiKit.Label(scene, locked, "LockText", "LOCKED", UiAnchor.Bottom, 0, -12, 160, 26, Theme.SmallSize, color: Theme.TextDim, bold: true);

            var open = scene.Create("Open", o);
            // The negative inset lets the outline stand 4 units outside the card on each side, and
            // its corner radius is larger to go round the card's own 18.
            open.AddComponent<UiRect>().Stretch(-4);
            open.AddComponent(new UiImage { Color = Color.Clear, CornerRadius = 20, Outline = Theme.Accent });
            var playTag = UiKit.Rect(scene, open, "PlayTag", UiAnchor.Bottom, 0, -14, 130, 36);
            playTag.AddComponent(new UiImage { Color = Theme.Accent, CornerRadius = Theme.Corner });
            UiKit.Label(scene, playTag, "PlayText", "PLAY", UiAnchor.Center, 0, 0, 120, 32, Theme.BodySize, bold: true);
            open.SetActive(false);

            var done = scene.Create("Completed", o);
            done.AddComponent<UiRect>().Stretch();
            // Top left: the key cap sits on the top right corner.
            var check = UiKit.Rect(scene, done, "DoneBadge", UiAnchor.TopLeft, 8, 8, 40, 40);
            check.AddComponent(new UiImage { Color = Theme.Good, CornerRadius = 12 });
            UiKit.Image(scene, check, "DoneIcon", Icons.Check, UiAnchor.Center, 0, 0, 28, 28);
            UiKit.Label(scene, done, "DoneText", "DONE", UiAnchor.Bottom, 0, -16, 160, 30, Theme.BodySize, color: Theme.Good, bold: true);
            done.SetActive(false);

            // Added after the three markers so that their indexes stay 0, 1 and 2.
            UiKit.Label(scene, o, "Number", number, UiAnchor.Center, 0, -28, 160, 80, Theme.TitleSize * 1.5f, bold: true).Shadow = true;
            list.Add(o);
        }
        panel.AddComponent(new CardRow { Cards = list });
        return list;
    }

    // ---- the garage --------------------------------------------------------------------------

    private static garage BuildGarage(Scene scene, Ui ui, List<GameObject> buses, GameObject cam, RotateCamWithTouch orbit)
    {
        var panel = ui.Garage;
        // Holds the part of the garage interface that fades during orbiting, through the group
        // given to the orbit script. What must stay visible, such as the balance and the coin
        // warning, hangs on the panel itself.
        var face = scene.Create("GarageUi", panel);
        face.AddComponent<UiRect>().Stretch();
        var group = face.AddComponent<UiGroup>();
        orbit.canvas = group;

        var g = panel.AddComponent(new garage { vehicles = buses, mainCam = cam, cameraRot = orbit });

        var back = UiKit.Button(scene, face, "GarageBack", "MENU", UiAnchor.TopLeft, 24, 74, 170, 54, Theme.Info, Icons.Back, "ESCAPE");
        back.Bind(FrontendParts.Nav(back.gameObject, new[] { ui.Garage }, new[] { ui.Main }), nameof(MenuNav.go));

        // The balance sits outside the fading interface: it stays in view while orbiting.
        var balance = UiKit.Panel(scene, panel, "Balance", UiAnchor.TopRight, -24, 74, 230, 54, Theme.PanelSolid);
        UiKit.Image(scene, balance, "CoinIcon", Icons.Coin, UiAnchor.Left, 10, 0, 38, 38);
        g.TOTALBALNCE = UiKit.Label(scene, balance, "TOTALBALNCE", "0", UiAnchor.Right, -16, 0, 160, 44, Theme.HeadingSize, TextAlign.Right, Theme.Accent, bold: true);

        // Browse bar along the bottom centre.
        var bar = UiKit.Panel(scene, face, "BrowseBar", UiAnchor.Bottom, 0, -20, 560, 96, Theme.PanelSolid);
        g.pervious = FrontendParts.IconButton(scene, bar, "PrevBus", Icons.Left, UiAnchor.Left, 12, 0, 72, Theme.Info, "LEFT");
        g.pervious.Bind(g, nameof(garage.prevVehicle));
        g.next = FrontendParts.IconButton(scene, bar, "NextBus", Icons.Right, UiAnchor.Right, -12, 0, 72, Theme.Info, "RIGHT");
        g.next.Bind(g, nameof(garage.nextVehicle));
        // Filled in two places: the name and size sit in the browse bar, while the driving label
        // belongs to the right column and is assigned there.
        var info = panel.AddComponent<GarageInfo>();
        info.BusName = UiKit.Label(scene, bar, "BusName", "", UiAnchor.Top, 0, 10, 380, 40, Theme.HeadingSize, bold: true);
        info.BusDetail = UiKit.Label(scene, bar, "BusDetail", "", UiAnchor.Bottom, 0, -12, 380, 28, Theme.SmallSize, color: Theme.TextDim);

        // Right column: price or lock, buy or select, drive.
        var right = UiKit.Panel(scene, face, "BuyPanel", UiAnchor.Right, -16, 30, 200, 400, Theme.PanelSolid);
        UiKit.Label(scene, right, "PriceCaption", "PRICE", UiAnchor.Top, 0, 14, 180, 24, Theme.SmallSize, color: Theme.TextDim, bold: true);
        g.vehicleprice = UiKit.Label(scene, right, "vehicleprice", garage.PurchasedText, UiAnchor.Top, 0, 40, 180, 40, Theme.HeadingSize, color: Theme.Accent, bold: true);
        g.lockImg = UiKit.Rect(scene, right, "LockImage", UiAnchor.Top, 0, 90, 180, 70);
        UiKit.Image(scene, g.lockImg, "LockIcon", Icons.Lock, UiAnchor.Left, 10, 0, 50, 50, Theme.Bad);
        UiKit.Label(scene, g.lockImg, "LockText", "LOCKED", UiAnchor.Right, -6, 0, 110, 40, Theme.BodySize, color: Theme.Bad, bold: true);
        // The column starts out as for an owned bus: purchased text, no lock, no buy button,
        // select visible. The garage is handed these objects so that it can switch them.
        g.lockImg.SetActive(false);
        var buy = UiKit.Button(scene, right, "BuyButton", "BUY", UiAnchor.Top, 0, 170, 176, 60, Theme.Good, Icons.Coin, "B", Theme.HeadingSize);
        buy.Bind(g, nameof(garage.buyVehicle));
        g.unlockBtn = buy.gameObject;
        g.unlockBtn.SetActive(false);
        // Occupies exactly the same place as the buy button, so only one of the two should be
        // active at a time.
        var select = UiKit.Button(scene, right, "SelectButton", "SELECT", UiAnchor.Top, 0, 170, 176, 60, Theme.Accent, Icons.Check, "ENTER", Theme.HeadingSize);
        select.Bind(g, nameof(garage.selectVehicle));
        g.selectBtn = select.gameObject;
        info.Driving = UiKit.Label(scene, right, "Driving", "", UiAnchor.Top, 0, 240, 190, 48, Theme.SmallSize, color: Theme.Text);
        info.Driving.Wrap = true;
        var drive = UiKit.Button(scene, right, "DriveButton", "DRIVE", UiAnchor.Bottom, 0, -16, 176, 64, Theme.Accent, Icons.Play, "D", Theme.HeadingSize);
        // Leads on to the mode choice, not straight into a level.
        drive.Bind(FrontendParts.Nav(drive.gameObject, new[] { ui.Garage }, new[] { ui.Modes }), nameof(MenuNav.go));

        // Left column: paint countries, schemes, apply.
        var left = UiKit.Panel(scene, face, "PaintPanel", UiAnchor.Left, 16, 30, 200, 460, Theme.PanelSolid);
        UiKit.Label(scene, left, "PaintCaption", "PAINT", UiAnchor.Top, 0, 10, 180, 30, Theme.BodySize, bold: true);
        var countryButtons = new List<(UiButton, string)>();
        // Uses the first five entries of Flags.All, each of which must have a paint country. The
        // rows start at 46 and step by 50, so the last ends at 290, just above the schemes at 306.
        for (int i = 0; i < 5; i++)
        {
            var flag = Flags.All[i];
            var b = UiKit.Button(scene, left, "Country" + i, flag.Label, UiAnchor.Top, 0, 46 + i * 50, 184, 44, Theme.PanelLight, flag.Picture, null, Theme.SmallSize);
            b.Bind(g, nameof(garage.garageTextures), flag.PaintCountry!);
            // Remembered because the preview action is bound further down, once the swatches
            // script exists.
            countryButtons.Add((b, flag.PaintCountry!));
        }
        var swatches = panel.AddComponent(new PaintSwatches { Garage = g });
        foreach (var (b, country) in countryButtons)
        {
            // Second action of the button: garageTextures selects the country's list, then preview
            // puts a scheme from it on the bus.
            b.Bind(swatches, nameof(PaintSwatches.preview));
            swatches.Countries.Add((b.GetComponent<UiImage>()!, country));
        }
        for (int k = 0; k < Liveries.SchemesPerCountry; k++)
        {
            // Three pictures fill the 200 wide panel: the third starts at 132 and ends at 190. A
            // fourth would start at 194 and run over the edge, so more schemes per country need a
            // new layout.
            var b = FrontendParts.PictureButton(scene, left, "Scheme" + k, Icons.Brush, UiAnchor.TopLeft, 8 + k * 62, 306, 58, 58);
            b.Bind(g, nameof(garage.setTextures), k);
            swatches.Buttons.Add(b.gameObject);
            // Relies on the picture being the button's first child; Update swaps the scheme's
            // image into it.
            swatches.Pictures.Add(b.gameObject.GetChild(0).GetComponent<UiImage>()!);
        }
        // Lies over the same area as the scheme buttons, which works because the hint shows only
        // when there is no list, and then the buttons are hidden.
        swatches.Hint = UiKit.Label(scene, left, "SchemeHint", "Choose a country", UiAnchor.TopLeft, 8, 306, 184, 58, Theme.SmallSize, color: Theme.TextDim).gameObject;
        var apply = UiKit.Button(scene, left, "ApplyButton", "APPLY", UiAnchor.Bottom, 0, -12, 176, 56, Theme.Good, Icons.Brush, "A");
        apply.Bind(g, nameof(garage.setCurrentTexturesCountryNumber));
        // Above the browse bar, clear of both side panels.
        var applied = FrontendParts.Notice(scene, face, "PaintApplied", "", UiAnchor.Bottom, 0, -128, 520, 48, panel: true);
        // Handed over as a method, not a finished string, so that the sentence can name the bus
        // and paint current when it is called. The notice is bound after the save, as it reports
        // what was saved.
        applied.Message = swatches.Applied;
        apply.Bind(applied, nameof(Notice.show));

        // The warning when coins fall short.
        var warn = UiKit.Panel(scene, panel, "NotEnoughCoins", UiAnchor.Center, 0, -20, 600, 170, Theme.Bad);
        UiKit.Label(scene, warn, "WarningTitle", "NOT ENOUGH COINS", UiAnchor.Top, 0, 18, 560, 44, Theme.HeadingSize, bold: true);
        var detail = UiKit.Label(scene, warn, "WarningDetail", "", UiAnchor.Bottom, 0, -18, 560, 80, Theme.BodySize);
        detail.Wrap = true;
        // Added once the detail label exists, because CoinWarning writes into it whenever the
        // panel is enabled.
        warn.AddComponent(new CoinWarning { Garage = g, Detail = detail });
        warn.SetActive(false);
        // The garage only has to activate this object; CoinWarning's OnEnable then works out the
        // text and sounds the buzz.
        g.warninng = warn;
        return g;
    }
}
