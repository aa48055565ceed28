/*
 * Builds the off-road level that tests drive through the game's own controller. Make passes Build
 * to the inherited Load; Build wires the controller first, then the start points and levels, and
 * the buses last because they take the controller, the notes and the passenger lists. The public
 * lists keep scene objects by number, so tests can reach them by index. Enter and Hit replace real
 * driving: one moves a bus into a trigger volume, the other reports a collision to it. T and
 * FromStart turn seconds into ticks at 60 a second.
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
using Busline.Game.Tests.Career;
using Busline.Vehicles;

namespace Busline.Game.Tests.Offroad;

/// <summary>
/// A small off-road scene: the controller with every reference set, five levels with three route
/// stages each (levels 0 and 1 end at a final parking spot, the others at a drop-off), seven buses
/// with their passenger records, fuel volumes, an obstacle and tiny "garage" and "LOADING" scenes.
/// </summary>
public sealed class OffroadRig : LevelRig
{
    /// <summary>
    /// Game, Start and Cam are null and the lists empty until Build has run, which happens before
    /// Make returns.
    /// </summary>
    public OFFROADMODE Game = null!;
    public List<GameObject> Buses = new();
    public List<GameObject> Levels = new();
    public GameObject Start = null!;
    public ChaseCamera Cam = null!;
    /// <summary>
    /// Indexed by level, as are Boarders and Leavers: entry 2 belongs to level 2.
    /// </summary>
    public List<GameObject> PickVolumes = new(), EndVolumes = new();
    public List<GameObject> Boarders = new(), Leavers = new();
    public List<GameObject> Notes = new();
    public GameObject Refuel = null!, FuelMessage = null!;

    public RecordingVibration Vibration => (RecordingVibration)Engine.Platform.Vibration;
    public long Tick => Engine.Clock.Tick;
    public int Coins => Engine.Store.GetInt(Keys.coins, 0);
    public int Unlocked => Engine.Store.GetInt(Keys.Unlockedlevelsmod3, 0);

    public const int LevelCount = 5;
    /// <summary>Where buses 4, 5 and 6 wait in the scene.</summary>
    public static Vector3 OwnPlace(int bus) => new(500 + 20 * bus, 0, 40);

    /// <summary>
    /// The tweak runs right after Build and before the first tick, so a test can change references
    /// or values before the controller's start-up reads them.
    /// </summary>
    public static OffroadRig Make(int level, int savedVehicle = 0, Action<OffroadRig>? tweak = null)
    {
        var rig = new OffroadRig();
        Load(rig, "offroadmode", level, savedVehicle, s => { rig.Build(s); tweak?.Invoke(rig); });
        return rig;
    }

    /// <summary>
    /// Rounding keeps a product that falls a hair below a whole tick from being cut to the one
    /// before; 0.1 s gives 6 and 23 s gives 1380.
    /// </summary>
    public static long T(double seconds) => (long)Math.Round(seconds * 60);

    /// <summary>The tick at which a step <paramref name="seconds"/> into the level runs (the start-up runs in tick 1).</summary>
    public static long FromStart(double seconds) => 1 + T(seconds);

    /// <summary>
    /// Build leaves Game.path to the controller, so call this after the start-up tick has chosen a
    /// level; n runs from 0 to 2.
    /// </summary>
    public GameObject Stage(int n) => Game.path.GetChild(n);

    /// <summary>The bus's collider meets a trigger volume; the engine reports the entry in the next tick, which this runs.</summary>
    public void Enter(GameObject volume, GameObject? bus = null)
    {
        bus ??= Game.DrivenBus;
        // The volumes are turned 90 degrees, so their 12-unit side lies along world X and their
        // 4-unit side along Z. The offsets 0.5 and -1.5 therefore stay within the half sizes 6 and
        // 2. The bus keeps its heading.
        bus.GetComponent<RigidBody>()!.Teleport(volume.position + new Vector3(0.5f, 0, -1.5f), bus.rotation);
        Engine.Tick();
    }

    /// <summary>A collision with <paramref name="obstacle"/>, as the physics step reports it to the bus.</summary>
    public void Hit(GameObject obstacle, GameObject? bus = null)
    {
        bus ??= Game.DrivenBus;
        // An obstacle without a box collider gets one, which later hits reuse.
        var col = obstacle.GetComponent<BoxCollider>() ?? obstacle.AddComponent(new BoxCollider());
        // The hook is not public, so it is looked up by name on BusTriggers; after a rename the
        // lookup gives null and the call throws. Unlike Enter, this runs no tick, so effects that
        // wait for a frame need a Run from the test.
        var hook = typeof(BusTriggers).GetMethod("OnCollisionEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        hook.Invoke(bus.GetComponent<PlayerOffroad>(), new object[] { new Collision(col, Vector3.Zero, 5f) });
    }

    /// <summary>
    /// Objects come out switched off unless active is passed, so finding one active later shows
    /// that something turned it on.
    /// </summary>
    private static GameObject Obj(Scene s, string name, GameObject? parent = null, bool active = false)
    {
        var o = s.Create(name, parent);
        if (!active) o.SetActive(false);
        return o;
    }

    private void Build(Scene s)
    {
        Scene = s;
        var g = Game = s.Create("OFFROADMODE").AddComponent<OFFROADMODE>();
        Cam = s.Create("ChaseCamera").AddComponent<ChaseCamera>();
        g.chaseCamera = Cam;
        g.controlSchemes = s.Create("Controls").AddComponent<ControlSchemes>();
        g.map = s.Create("Minimap").AddComponent<Minimap>();
        g.scroller = s.Create("Gear").AddComponent<GearControl>();

        var ui = s.Create("Canvas");
        ui.AddComponent<UiRect>().Stretch();
        g.mainui = Obj(s, "mainui", ui, active: true);
        g.timer = Obj(s, "timer", g.mainui, true).AddComponent(new UiText { text = "--:--" });
        g.driveBtn = Obj(s, "drive", g.mainui, true).AddComponent(new UiImage());
        g.reverseBtn = Obj(s, "reverse", g.mainui, true).AddComponent(new UiImage());
        g.driveSprite = new Picture("drive", 1, 1);
        g.driveSpieActive = new Picture("driveLit", 1, 1);
        g.reverseSprite = new Picture("reverse", 1, 1);
        g.reverseSpriteActive = new Picture("reverseLit", 1, 1);
        g.hornbtn = Obj(s, "hornbtn", g.mainui, true);
        // The order counts: pause becomes panel 0 and complete panel 1, and the paid text is
        // attached by that index.
        foreach (var name in new[] { "pause", "complete" }) g.panel.Add(Obj(s, name, ui));
        g.completePanelTotalCoins = Obj(s, "paid", g.panel[1], true).AddComponent(new UiText());
        g.smokepar = Obj(s, "smoke", null, true);
        g.halfscrnimage = Obj(s, "halfscrn", ui);
        g.grenimage = Obj(s, "green", ui);
        g.fuelpp = Obj(s, "fuelpp", ui);
        g.fuelimage = Obj(s, "fuelimage", ui);
        g.victory = Obj(s, "victory", ui);
        g.FADEFULL = Obj(s, "FADEFULL", ui);
        // Starts active, unlike the fade and the start button, so that the level-0 opening can be
        // seen to switch it off.
        g.RAYIMAGE = Obj(s, "RAYIMAGE", ui, active: true);
        g.STARTBTN = Obj(s, "STARTBTN", ui);
        var dash = s.Create("dashboard");
        g.dashboard = dash.AddComponent(new Animator());
        g.dashboard.Parameters.Add("dashboardup");
        g.dashboard.Parameters.Add("dashboarddown");
        g.levelTime.AddRange(Enumerable.Repeat(900f, LevelCount));

        Start = s.Create("startpos");
        // Start points differ in place, height and heading, so a bus put at the wrong one is
        // noticed: level 3 gets (300, 5, 10) and a yaw of 90 degrees.
        for (int i = 0; i < LevelCount; i++)
        {
            var sp = s.Create("start" + i, Start, new Vector3(100 * i, 2 + i, 10));
            sp.rotation = MathUtil.FromEuler(0, 30 * i, 0);
        }
        g.startpos = Start;

        for (int i = 0; i < LevelCount; i++)
        {
            var lvl = Obj(s, "level" + i);
            var path = s.Create("path", lvl);
            for (int k = 0; k < 3; k++) Obj(s, $"stage{k}", path);
            Levels.Add(lvl);
            g.levels.Add(lvl);
            g.inst.Add(Obj(s, "inst" + i, ui));
            // The pick-up volume hangs under stage 1 and the end volume under stage 2. Stages
            // start inactive, so a volume is out of play until its level and stage are switched
            // on.
            PickVolumes.Add(Volume(s, "pickpasnger", path.GetChild(1), new Vector3(100 * i, 3, 200)));
            EndVolumes.Add(Volume(s, i < 2 ? "COMMPLETEL_5" : "Droppasnger", path.GetChild(2), new Vector3(100 * i, 4, 400)));
            Boarders.Add(Obj(s, "boarders" + i));
            Leavers.Add(Obj(s, "leavers" + i));
        }
        var world = s.Create("World");
        Refuel = Volume(s, "refuel", world, new Vector3(-300, 0, 0));
        FuelMessage = Volume(s, "masgF", world, new Vector3(-300, 0, 100));

        for (int n = 0; n < 4; n++) Notes.Add(Obj(s, "note" + n, ui));
        // Has to follow the notes and the level loop, since MakeBus hands Notes, Boarders and
        // Leavers to each bus. A bus's position in the list is the number that savedVehicle refers
        // to.
        for (int b = 0; b < 7; b++) Buses.Add(MakeBus(s, b));
        g.player.AddRange(Buses);
    }

    private static GameObject Volume(Scene s, string tag, GameObject parent, Vector3 at)
    {
        var v = s.Create(tag + "Volume", parent, at);
        v.tag = tag;
        v.localRotation = MathUtil.FromEuler(0, 90, 0);
        v.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 3, 12) });
        s.Create("marker", v);
        s.Create("waiting", v);
        return v;
    }

    private GameObject MakeBus(Scene s, int index)
    {
        // Buses 0 to 3 stand in a row away from the start points, bus 3 at (-80, 0, -50), while 4
        // to 6 get the places that tests compare through OwnPlace.
        var bus = Common.RigParts.BusWithDoor(s, index, index >= 4 ? OwnPlace(index) : new Vector3(-50 - 10 * index, 0, -50), Boarders, Leavers);
        // Distance and height grow with the index, so a camera setting tells which bus it came
        // from: bus 3 gives 13 and 6. The braces after the orbit lists add to lists the component
        // already holds and do not assign new ones.
        bus.AddComponent(new PlayerOffroad
        {
            offmode = Game, Notes = Notes, distance = 10 + index, height = 3 + index,
            orbitXval = { 0, 30, -50, 0, 0 }, orbitYval = { 0, 10, 12, 0, 0 },
            orbitX2val = { 0, -40, -45, 0, 0 }, orbity2val = { 0, 15, 10, 0, 0 },
        });
        return bus;
    }
}
