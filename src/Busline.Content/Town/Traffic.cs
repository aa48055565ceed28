/*
 * Assembles cars from simple shapes and works out the closed lane paths they follow. Make hangs
 * the visible parts, a body and a collider on one object and returns its TrafficCar, which is
 * given the loop, the starting distance and the speed. BlockLoop supplies such a loop by sending a
 * walk round one block through TownMap.LanePath.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Town;

/// <summary>The town's cars: how they look and the lane loops they drive (their driving is the game's <see cref="TrafficCar"/>).</summary>
public static class TrafficCars
{
    private static readonly Color[] Paints =
    {
        new(200, 40, 40), new(40, 90, 200), new(240, 240, 240), new(30, 30, 34), new(240, 190, 30), new(60, 160, 90),
    };

    /// <summary>A small car: body, cabin, wheels and lights, kinematic with a solid box.</summary>
    public static TrafficCar Make(Scene scene, GameObject parent, string name, List<Vector3> loop, float along, int paint, float kmh)
    {
        var car = scene.Create(name, parent);
        // Paint numbers past the last colour wrap round, so 7 gives the second one; a negative
        // number would throw.
        var color = Paints[paint % Paints.Length];
        TownBuilder.Part(scene, car, "Body", Shape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.8f, 4.3f), color);
        TownBuilder.Part(scene, car, "Cabin", Shape.Box, new Vector3(0, 1.45f, -0.3f), new Vector3(1.6f, 0.65f, 2.3f), new Color(60, 80, 100));
        foreach (var (x, z) in new[] { (-0.85f, 1.4f), (0.85f, 1.4f), (-0.85f, -1.4f), (0.85f, -1.4f) })
        {
            var w = TownBuilder.Part(scene, car, "Wheel", Shape.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.25f, 0.7f), new Color(25, 25, 28));
            // Lays the cylinder on its side so that its axis runs across the car. The centre
            // height of 0.35 is half the 0.7 diameter, so the wheel just touches the ground.
            w.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        var lamps = TownBuilder.Part(scene, car, "Headlights", Shape.Box, new Vector3(0, 0.8f, 2.16f), new Vector3(1.5f, 0.18f, 0.05f), new Color(255, 250, 220));
        lamps.GetComponent<MeshRenderer>()!.Emissive = true;
        var tail = TownBuilder.Part(scene, car, "Taillights", Shape.Box, new Vector3(0, 0.85f, -2.16f), new Vector3(1.5f, 0.16f, 0.05f), new Color(200, 20, 20));
        tail.GetComponent<MeshRenderer>()!.Emissive = true;
        car.AddComponent(new RigidBody { Mass = 1300, isKinematic = true, UseGravity = false });
        car.AddComponent(new BoxCollider { Center = new Vector3(0, 0.9f, 0), Size = new Vector3(1.8f, 1.6f, 4.3f) });
        return car.AddComponent(new TrafficCar { Loop = loop, Along = along, SpeedKmh = kmh });
    }

    /// <summary>The loop round one block in the right-hand lanes (anticlockwise seen from above).</summary>
    public static List<Vector3> BlockLoop(int i, int j)
    {
        // LanePath rounds only the nodes between the first and last, so the first street is
        // repeated to give all four corners. i and j must be 0 or 1 to stay on the grid.
        var nodes = new List<(int, int)> { (i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1), (i, j), (i + 1, j) };
        // Starts 120 m along the first street and ends at 119 m on its second visit, so the two
        // ends nearly meet without sharing a point.
        var path = TownMap.LanePath(nodes, TownMap.Block / 2, TownMap.Block / 2 - 1f, TownMap.OuterLane);
        return path;
    }
}
