/*
 * Assembles a complete career scene in code, so that tests can run the Gameplay controller without
 * asset files. Make creates a rig and passes Build to the inherited Load; Build creates the
 * objects, wires them into the controller's fields and keeps handles to them in the rig's own
 * fields. Levels, trigger volumes, passenger groups and captions share one index, the level
 * number, so their lists must stay the same length and order. Once loaded, a test advances the
 * engine and uses Hit and Enter to stage collisions and trigger entries.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Game.Tests.Career;

/// <summary>A bus whose speed the test sets; its own driving stays off.</summary>
public sealed class StubBus : VehicleController
{
    /// <summary>
    /// Writes CurrentSpeed directly, so a test of a speed rule needs no driving physics to reach,
    /// say, exactly 90 km/h.
    /// </summary>
    public void SetSpeed(float kmh) => CurrentSpeed = kmh;
}

/// <summary>
/// A small career scene: the controller with every reference set, five levels with three route
/// stages each, six buses with their passenger records, and tiny "garage" and "LOADING" scenes.
/// </summary>
public sealed class CareerRig : LevelRig
{
    public Gameplay Game = null!;
    public List<GameObject> Buses = new();
    public List<GameObject> Levels = new();
    public GameObject Start = null!;
    /// <summary>An active root for objects a test adds while the scene runs.</summary>
    public GameObject World = null!;
    public ChaseCamera Cam = null!;
    public ControlSchemes Schemes = null!;
    /// <summary>
    /// Entry i belongs to level i: Build adds to these lists and to the passenger groups below in
    /// the same loop that makes the levels.
    /// </summary>
    public List<GameObject> PickVolumes = new(), DropVolumes = new();
    public List<GameObject> Boarders = new(), Leavers = new();
    public List<GameObject> Notes = new();
    public textCoins Coins = null!;
    public passengerpath Walker = null!;
    public Level1cutscn Cutscene = null!;

    /// <summary>
    /// The casts hold only while the engine runs on the recording test platform; with another one
    /// they throw InvalidCastException.
    /// </summary>
    public RecordingAdverts Adverts => (RecordingAdverts)Engine.Platform.Adverts;
    public RecordingVibration Vibration => (RecordingVibration)Engine.Platform.Vibration;
    public long Tick => Engine.Clock.Tick;

    public const int LevelCount = 5;

    /// <summary>
    /// The tweak runs inside the scene callback straight after Build, so it can alter or remove
    /// references that Build has just set. The before callback gets the engine instead of the rig,
    /// which suits seeding saved values such as coins.
    /// </summary>
    public static CareerRig Make(int level, int savedVehicle = 0, Action<CareerRig>? tweak = null, Action<GameEngine>? before = null)
    {
        var rig = new CareerRig();
        Load(rig, "Gameplay", level, savedVehicle, s => { rig.Build(s); tweak?.Invoke(rig); }, before);
        return rig;
    }

    /// <summary>
    /// Converts seconds to ticks at 60 per second, rounded to the nearest: 0.33 s is 19.8 and
    /// becomes 20.
    /// </summary>
    public static long T(double seconds) => (long)Math.Round(seconds * 60);

    /// <summary>
    /// Build leaves Game.path unset, so this works only after the controller has chosen its level.
    /// Valid values of n are 0 to 2.
    /// </summary>
    public GameObject Stage(int n) => Game.path.GetChild(n);

    /// <summary>A collision with <paramref name="obstacle"/>, as the physics step reports it to the bus.</summary>
    public void Hit(GameObject obstacle, GameObject? bus = null)
    {
        bus ??= Game.DrivenBus;
        // A collider is added only where the obstacle has none, so hitting the same object
        // repeatedly does not pile them up.
        var col = obstacle.GetComponent<BoxCollider>() ?? obstacle.AddComponent(new BoxCollider());
        // The handler is not public, hence the reflection. If it is renamed, GetMethod returns
        // null and the next line throws, and an exception inside the handler arrives wrapped in
        // TargetInvocationException.
        var hook = typeof(Player).GetMethod("OnCollisionEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        hook.Invoke(bus.GetComponent<Player>(), new object[] { new Collision(col, Vector3.Zero, 5f) });
    }

    /// <summary>
    /// Objects come out inactive unless the caller asks otherwise, so a later activeSelf of true
    /// shows that something switched them on.
    /// </summary>
    private GameObject Obj(Scene s, string name, GameObject? parent = null, bool active = false)
    {
        var o = s.Create(name, parent);
        if (!active) o.SetActive(false);
        return o;
    }

    private void Build(Scene s)
    {
        Scene = s;
        var ctl = s.Create("Gameplay");
        World = s.Create("World");
        var g = Game = ctl.AddComponent<Gameplay>();
        var camObj = s.Create("ChaseCamera");
        Cam = camObj.AddComponent<ChaseCamera>();
        g.chaseCamera = Cam;
        g.chaseCameraObject = camObj;
        Schemes = s.Create("Controls").AddComponent<ControlSchemes>();
        g.controlSchemes = Schemes;
        g.map = s.Create("Minimap").AddComponent<Minimap>();
        g.scroller = s.Create("Gear").AddComponent<GearControl>();

        var ui = s.Create("Canvas");
        ui.AddComponent<UiRect>().Stretch();
        g.mainui = Obj(s, "mainui", ui, active: true);
        g.timer = Obj(s, "timer", g.mainui, true).AddComponent(new UiText());
        g.healthBarImage = Obj(s, "fuelbar", g.mainui, true).AddComponent(new UiImage());
        g.driveBtn = Obj(s, "drive", g.mainui, true).AddComponent(new UiImage());
        g.reverseBtn = Obj(s, "reverse", g.mainui, true).AddComponent(new UiImage());
        // Four separate Picture objects, because the gear test tells them apart by reference.
        g.driveSprite = new Picture("drive", 1, 1);
        g.driveSpieActive = new Picture("driveLit", 1, 1);
        g.reverseSprite = new Picture("reverse", 1, 1);
        g.reverseSpriteActive = new Picture("reverseLit", 1, 1);
        var pick = Obj(s, "picktext", g.mainui, true);
        g.picktext = pick.AddComponent(new UiText());
        Coins = pick.AddComponent(new textCoins { speeed = 0.1f });
        g.hornbtn = Obj(s, "hornbtn", g.mainui, true);
        g.overspeedmasg = Obj(s, "overspeedmasg", g.mainui);
        g.dashboardimage = Obj(s, "dashboardimage", g.mainui);
        // The order matters: panel[0] is the pause panel and panel[1] the completion panel, which
        // the next line already relies on.
        foreach (var name in new[] { "pause", "complete" }) g.panel.Add(Obj(s, name, ui));
        g.completePanelTotalCoins = Obj(s, "paid", g.panel[1], true).AddComponent(new UiText());
        g.smokepar = Obj(s, "smoke", null, true);
        g.halfscrnimage = Obj(s, "halfscrn", ui);
        g.grenimage = Obj(s, "green", ui);
        g.fuelpp = Obj(s, "fuelpp", ui);
        g.fuelimage = Obj(s, "fuelimage", ui);
        g.btnfuel = Obj(s, "btnfuel", ui);
        g.maasgF = Obj(s, "maasgF", ui);
        g.victory = Obj(s, "victory", ui);
        var dash = s.Create("dashboard");
        g.dashboard = dash.AddComponent(new Animator());
        g.dashboard.Parameters.Add("dashboardup");
        g.dashboard.Parameters.Add("dashboarddown");
        g.levelTime.AddRange(new[] { 300f, 400f, 500f, 600f, 700f });

        Start = s.Create("startpos");
        for (int i = 0; i < LevelCount; i++)
            s.Create("start" + i, Start, new Vector3(100 * i, 0, 10));
        g.startpos = Start;

        // These strings are also the names of public Gameplay fields, filled by reflection below.
        // A string without a matching field makes GetField return null and the build fail.
        foreach (var name in new[] { "Driverbtn", "pmasg", "fadeimage", "startbtn", "skipbtnlvl", "fuelempt", "cam1", "CAM2",
                     "cam31stlvl", "doublescrn", "CALINGSCN", "AIRPORTPASNGRSS", "CAM3", "fullunfade", "L4reverse", "L5masgcutscn" })
        {
            var o = Obj(s, name, ui, active: name is "startbtn" or "CAM3");
            typeof(Gameplay).GetField(name)!.SetValue(g, o);
        }
        g.LANDINGSCN = Obj(s, "LANDINGSCN", null, true);
        for (int i = 0; i < LevelCount; i++)
        {
            g.cutscnmasg.Add(Obj(s, "caption" + i, ui));
            g.drivermasg.Add(Obj(s, "driver" + i, ui));
            g.masgepasnger.Add(Obj(s, "pass" + i, ui));
            g.ins.Add(Obj(s, "ins" + i, ui));
        }
        for (int i = 0; i < 6; i++) g.dialog.Add(Obj(s, "dialog" + i, ui));

        for (int i = 0; i < LevelCount; i++)
        {
            var lvl = Obj(s, "level" + i);
            var path = s.Create("path", lvl);
            // Stage 0 is the only one that starts active. Stage 1 holds the pick-up volume and
            // stage 2 the drop-off volume, so the creation order fixes what GetChild returns
            // further down.
            for (int k = 0; k < 3; k++) Obj(s, $"stage{k}", path, active: k == 0);
            Levels.Add(lvl);
            g.levels.Add(lvl);
            PickVolumes.Add(Volume(s, "pickpasnger", path.GetChild(1), new Vector3(100 * i, 0, 200)));
            DropVolumes.Add(Volume(s, "Droppasnger", path.GetChild(2), new Vector3(100 * i, 0, 400)));
            Boarders.Add(Obj(s, "boarders" + i));
            Leavers.Add(Obj(s, "leavers" + i));
        }
        // The path goes from level 0 to its path object and then to stage 0, so this must follow
        // the loop that creates the levels.
        var cut = s.Create("opening", Levels[0].GetChild(0).GetChild(0));
        Cutscene = cut.AddComponent(new Level1cutscn { game = g });
        var walkerObj = Obj(s, "walker", null, true);
        Walker = walkerObj.AddComponent(new passengerpath());
        // Disabled so that the walker does not set off, or hide itself, before something enables
        // it.
        Walker.enabled = false;
        Walker.start_point = s.Create("walkerStart");
        Walker.Way.Add(s.Create("wp0"));
        g.waypointpath = Walker;

        for (int n = 0; n < 4; n++) Notes.Add(Obj(s, "note" + n, ui));
        // MakeBus hands over Boarders, Leavers and Notes, so those lists are filled before the
        // first bus is made.
        for (int b = 0; b < 6; b++) Buses.Add(MakeBus(s, b));
        g.player.AddRange(Buses);
    }

    private static GameObject Volume(Scene s, string tag, GameObject parent, Vector3 at)
    {
        var v = s.Create(tag + "Volume", parent, at);
        v.tag = tag;
        v.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 3, 12) });
        s.Create("arrow", v);
        s.Create("waiting", v);
        return v;
    }

    private GameObject MakeBus(Scene s, int index)
    {
        // Buses are parked in a row from x = -50 to -100 at z = -50, well away from the trigger
        // volumes at z = 200 and 400.
        var bus = Common.RigParts.BusWithDoor(s, index, new Vector3(-50 - 10 * index, 0, -50), Boarders, Leavers);
        // Distance and height differ per bus, 14 and 7 for bus 4 for example, so a value read back
        // tells which bus supplied it.
        bus.AddComponent(new Player
        {
            game = Game, Notes = Notes, distance = 10 + index, height = 3 + index,
            orbitXval = { 0, 30, 0, 0, 0 }, orbitYval = { 0, 10, 0, 0, 0 },
            orbitX2val = { 0, -40, 0, 0, 0 }, orbity2val = { 0, 15, 0, 0, 0 },
        });
        return bus;
    }

    /// <summary>The bus's collider meets a trigger volume, as the physics step reports it.</summary>
    public void Enter(GameObject volume, GameObject? bus = null)
    {
        bus ??= Game.DrivenBus;
        // The move alone reports nothing; the tick below does, so a call uses up one tick that
        // exact timings must count.
        bus.GetComponent<RigidBody>()!.Teleport(volume.position, volume.rotation);
        // The engine's own overlap test reports the entry in the next tick.
        Engine.Tick();
    }
}
