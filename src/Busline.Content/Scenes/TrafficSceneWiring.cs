using System.Numerics;
using Busline.Content.Buses;
using Busline.Content.Settings;
using Busline.Content.Town;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Scenes;

public static partial class TrafficScene
{
    /// <summary>The camera, the director, the HUD, the town's cars, every bus and the autopilot.</summary>
    private static void BuildCore(Ctx c, GameObject ctl)
    {
        var s = c.S;
        var t = c.T;
        var director = ctl.AddComponent(new DrivenBusDirector { game = t });
        ctl.AddComponent(new ButtonHotkeys());

        var camObj = s.Create("ChaseCamera", null, new Vector3(0, 8, -20));
        var cam = camObj.AddComponent(new Camera { FieldOfView = 60, Far = 700 });
        var chase = camObj.AddComponent(new ChaseCamera { SwapInterior = false });
        s.MainCamera = cam;
        t.chaseCamera = chase;
        director.chase = chase;
        director.chaseCamera = cam;

        var hud = BuildHud(c, ctl, chase);
        ctl.AddComponent(new DrivingSettings { game = t, hud = hud.Main });

        // Town traffic round the blocks the routes use, in the kerb lanes.
        var traffic = s.Create("Traffic");
        int n = 0;
        foreach (var (i, j, along) in new[] { (0, 0, 60f), (0, 0, 560f), (1, 0, 220f), (1, 0, 700f), (0, 1, 120f), (0, 1, 610f), (1, 1, 330f), (1, 1, 800f) })
            TrafficCars.Make(s, traffic, "Car" + n, TrafficCars.BlockLoop(i, j), along, n++, 28 + 3 * (n % 3));

        var root = s.Create("player");
        foreach (var b in BusFactory.CreateAll(s, Depot, Quaternion.Identity, shown: -1, parent: root))
        {
            b.Root.AddComponent(new Trcficplayer { trafic = t, distance = b.Design.Camera.Distance, height = b.Design.Camera.Height });
            b.Controller.GearControl = t.scroller;
            t.player.Add(b.Root);
        }
        ctl.AddComponent(new TrafficAutopilot { trafic = t, plan = c.Plan, mistake = s.Engine.AutopilotMistake });
        _ = hud;
    }
}
