/*
 * Builds the core of a traffic scene in one pass: the HUD, the looping town cars, every bus with
 * its view distance and height, and the autopilot. The HUD is made first because its shared panels
 * are raised last, once the rest exists.
 */
using System.Numerics;
using Busline.Content.Buses;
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
        var hud = BuildHud(c, DrivingHud.Begin(s, ctl, t, "TrafficCanvas"));

        // Town traffic round the blocks the routes use, in the kerb lanes.
        var traffic = s.Create("Traffic");
        int n = 0;
        // Arguments are worked out left to right, so the last one sees n after n++: Car0 gets 28 +
        // 3 * 1 = 31, Car1 gets 34 and Car2 gets 28.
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
        hud.Shared.RaisePanels();
    }
}
