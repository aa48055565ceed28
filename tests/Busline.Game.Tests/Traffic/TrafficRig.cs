using System.Numerics;
using System.Reflection;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game.Tests.Career;
using Busline.Vehicles;

namespace Busline.Game.Tests.Traffic;

/// <summary>
/// A small traffic-rule scene: the controller with every reference set, five levels of four route
/// stages, three buses with their bus script, the verdict panel, and tiny "garage" and "LOADING"
/// scenes. Volumes, lights and zones are made by the tests where they need them.
/// </summary>
public sealed class TrafficRig : LevelRig
{
    public Trafficrulemode T = null!;
    public TestDrive Verdict = null!;
    public List<GameObject> Buses = new();
    /// <summary>An active root far from the start poses, for objects a test adds.</summary>
    public GameObject World = null!;
    public ChaseCamera Cam = null!;
    private float _nextX = 1000;

    public RecordingVibration Vibration => (RecordingVibration)Engine.Platform.Vibration;
    public long Tick => Engine.Clock.Tick;
    public GameObject Bus => T.DrivenBus;
    public VehicleController Vehicle => Bus.GetComponent<VehicleController>()!;
    public RigidBody Body => Bus.GetComponent<RigidBody>()!;

    public const int LevelCount = 5;

    public static TrafficRig Make(int level, int savedVehicle = 0, Action<TrafficRig>? tweak = null)
    {
        var rig = new TrafficRig();
        Load(rig, "Traffic rule", level, savedVehicle, s => { rig.Build(s); tweak?.Invoke(rig); });
        // The start-up (which places the bus) runs in the first tick.
        rig.Engine.Tick();
        return rig;
    }

    public static long T_(double seconds) => (long)Math.Round(seconds * 60);

    public GameObject Stage(int n) => T.path.GetChild(n);

    private static GameObject Obj(Scene s, string name, GameObject? parent, bool active = false)
    {
        var o = s.Create(name, parent);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>A card with the "Reason" text the feedback writes into.</summary>
    private static GameObject Card(Scene s, string name, GameObject parent)
    {
        var o = Obj(s, name, parent);
        Obj(s, Trafficrulemode.ReasonText, o, true).AddComponent(new UiText());
        return o;
    }

    private void Build(Scene s)
    {
        Scene = s;
        var ctl = s.Create("Trafficrulemode");
        World = s.Create("World", null, new Vector3(0, 0, 0));
        var t = T = ctl.AddComponent<Trafficrulemode>();
        var camObj = s.Create("ChaseCamera");
        Cam = camObj.AddComponent<ChaseCamera>();
        t.chaseCamera = Cam;
        t.controlSchemes = s.Create("Controls").AddComponent<ControlSchemes>();
        t.map = s.Create("Minimap").AddComponent<Minimap>();
        t.scroller = s.Create("Gear").AddComponent<GearControl>();
        var ui = s.Create("Canvas");
        ui.AddComponent<UiRect>().Stretch();
        t.mianui = Obj(s, "mianui", ui, active: true);
        t.timer = Obj(s, "timer", t.mianui, true).AddComponent(new UiText());
        t.driveBtn = Obj(s, "drive", t.mianui, true).AddComponent(new UiImage());
        t.reverseBtn = Obj(s, "reverse", t.mianui, true).AddComponent(new UiImage());
        t.driveSprite = new Picture("drive", 1, 1);
        t.driveSpieActive = new Picture("driveLit", 1, 1);
        t.reverseSprite = new Picture("reverse", 1, 1);
        t.reverseSpriteActive = new Picture("reverseLit", 1, 1);
        foreach (var name in new[] { "pause", "complete", "failed" }) t.panel.Add(Obj(s, name, ui));
        t.completePanelTotalCoins = Obj(s, "paid", t.panel[1], true).AddComponent(new UiText());
        var dash = s.Create("dashboard");
        t.dashboard = dash.AddComponent(new Animator());
        t.dashboard.Parameters.Add("dashboardup");
        t.dashboard.Parameters.Add("dashboarddown");
        t.grenimage = Card(s, "grenimage", ui);
        t.FOLLOWRULEGREEN = Card(s, "FOLLOWRULEGREEN", ui);
        t.redmasg = Card(s, "redmasg", ui);
        for (int i = 0; i < LevelCount; i++)
        {
            t.imagewarning.Add(Card(s, "imagewarning" + i, ui));
            t.inst.Add(Obj(s, "inst" + i, ui));
            t.levelTime.Add(600);
        }
        // Every other object reference: a hidden object named after its field.
        foreach (var f in typeof(Trafficrulemode).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(GameObject) && f.GetValue(t) == null)
                f.SetValue(t, Obj(s, f.Name, ui));
        t.DOWNBTN.SetActive(false);
        t.UPDASHBTN.SetActive(true);
        t.smokepar.SetActive(true);
        foreach (var g in new[] { t.leftCross, t.rightCross, t.trafficCross, t.zebraCross, t.GRENSIG, t.REDSIG, t.testdri2, t.l_4stop })
            g.SetActive(true);

        t.startpos = s.Create("startpos");
        for (int i = 0; i < LevelCount; i++)
        {
            s.Create("start" + i, t.startpos, new Vector3(100 * i, 0, 10));
            var lvl = Obj(s, "level" + i, null);
            var path = s.Create("path", lvl);
            for (int k = 0; k < 4; k++) Obj(s, "stage" + k, path, active: k == 0);
            t.levels.Add(lvl);
        }

        // The verdict panel with its own checklist.
        var panelObj = t.TESTDRIVE;
        Verdict = panelObj.AddComponent(new TestDrive { trafic = t });
        foreach (var (name, active) in new[] { ("leftTick", false), ("leftCross", true), ("rightCross", true), ("rightTick", false), ("trafficCross", true), ("trafficTick", false), ("zebraTick", false), ("zebraCross", true) })
            typeof(TestDrive).GetField(name)!.SetValue(Verdict, Obj(s, "v_" + name, panelObj, active));
        for (int r = 0; r < 4; r++) Verdict.reasons.Add(Obj(s, "why" + r, panelObj, true).AddComponent(new UiText()));

        for (int b = 0; b < 3; b++) Buses.Add(MakeBus(s, b));
        t.player.AddRange(Buses);
    }

    private GameObject MakeBus(Scene s, int index)
    {
        var bus = Common.RigParts.Bus(s, index, new Vector3(-50 - 20 * index, 0, -50));
        bus.AddComponent(new Trcficplayer { trafic = T, distance = 10 + index, height = 3 + index });
        return bus;
    }

    /// <summary>A tagged volume far from everything else, with its two children, under <paramref name="parent"/>.</summary>
    public GameObject Volume(string tag, GameObject? parent = null, Vector3? at = null)
    {
        var p = at ?? new Vector3(_nextX += 60, 0, 500);
        var v = Scene.Create(tag + "Volume", parent ?? World, p);
        v.tag = tag;
        v.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 3, 12) });
        Scene.Create("child0", v);
        Scene.Create("child1", v);
        return v;
    }

    /// <summary>The bus (or another body) moved into a volume; the overlap is reported in the next tick.</summary>
    public void Enter(GameObject volume, GameObject? body = null)
    {
        body ??= Bus;
        body.GetComponent<RigidBody>()!.Teleport(volume.position, volume.rotation);
        Engine.Tick();
    }

    /// <summary>The body moved well clear of every volume; the exit is reported in the next tick.</summary>
    public void Leave(GameObject? body = null)
    {
        body ??= Bus;
        body.GetComponent<RigidBody>()!.Teleport(new Vector3(-3000 - 50 * Buses.IndexOf(body), 0, -3000), Quaternion.Identity);
        Engine.Tick();
    }

    /// <summary>A body that is not the bus, tagged "Untagged".</summary>
    public GameObject Car()
    {
        var car = Scene.Create("car", World, new Vector3(-4000, 0, -4000));
        car.AddComponent(new RigidBody { Mass = 1000, isKinematic = true, UseGravity = false });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.6f, 4.3f) });
        return car;
    }

    /// <summary>A light with its lamps and their copies, shown at once (its cycle begins now).</summary>
    public Trafficlight Light(bool active = true)
    {
        var o = Scene.Create("Trafficlight", World, new Vector3(_nextX += 60, 0, 800));
        o.SetActive(false);
        o.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(7, 4, 22) });
        var light = o.AddComponent(new Trafficlight { traffic = T, trafic = Obj(Scene, "hint", World) });
        for (int n = 0; n < 3; n++)
        {
            light.lights.Add(Obj(Scene, "lamp" + n, World));
            light.uiimages.Add(Obj(Scene, "copy" + n, World));
        }
        if (active) o.SetActive(true);
        return light;
    }

    public TURN Zone()
    {
        var o = Scene.Create("TURN", World, new Vector3(_nextX += 60, 0, 1100));
        o.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(7, 4, 18) });
        return o.AddComponent(new TURN { trafic = T, btnof = Obj(Scene, "leftHint", World, true) });
    }
}
