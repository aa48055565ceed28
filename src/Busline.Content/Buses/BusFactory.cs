using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Content.Buses;

/// <summary>A bus ready to drive: its object, body, controller and model parts.</summary>
public sealed record DrivableBus(GameObject Root, RigidBody Body, VehicleController Controller, BoxCollider Collider, BusParts Parts, BusSpec Spec);

public static class BusFactory
{
    /// <summary>
    /// A drivable bus from the catalogue entry: model, rigid body, collider (tagged "Player"),
    /// vehicle controller wired to the model's wheels and lamps, and a gear lever on the bus.
    /// The object's origin sits on the road between the axles' midpoint.
    /// </summary>
    public static DrivableBus CreateDrivable(Scene scene, BusSpec spec, Vector3 position, Quaternion rotation,
        Picture? livery = null, GameObject? parent = null, string? name = null)
    {
        var root = scene.Create(name ?? $"Bus{spec.Index}_{spec.Id}", parent);
        root.tag = "Player";
        root.position = position;
        root.rotation = rotation;
        var parts = BusModel.Build(scene, root, spec, livery);

        var body = root.AddComponent(new RigidBody { Mass = spec.Handling.Mass, angularDrag = 0.2f });
        // The hull stops short of the road so only the wheels touch it.
        float bottom = spec.FloorHeight + 0.05f;
        var collider = root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (bottom + spec.Height) / 2, 0),
            Size = new Vector3(spec.Width, spec.Height - bottom, spec.Length),
            Friction = 0.4f,
        });

        var controller = root.AddComponent(new VehicleController
        {
            Tuning = spec.ToTuning(),
            Index = spec.Index,
            DriverSeat = parts.DriverSeat,
            SteeringWheel = parts.SteeringWheel,
            BodyMesh = parts.BodyMesh,
            Interior = parts.Interior,
            CameraDistance = spec.Camera.Distance,
            CameraHeight = spec.Camera.Height,
        });
        controller.WheelPivots.AddRange(parts.Wheels);
        controller.WheelSpinners.AddRange(parts.WheelSpinners);
        controller.LeftLamps.AddRange(parts.LeftIndicators);
        controller.RightLamps.AddRange(parts.RightIndicators);
        controller.HeadLamps.AddRange(parts.Headlights);
        controller.BrakeLamps.AddRange(parts.BrakeLights);
        return new DrivableBus(root, body, controller, collider, parts, spec);
    }

    /// <summary>Every catalogue bus in vehicle-number order (a driving scene's bus list), all hidden but <paramref name="shown"/>.</summary>
    public static List<DrivableBus> CreateAll(Scene scene, Vector3 position, Quaternion rotation, int shown, GameObject? parent = null)
    {
        var list = new List<DrivableBus>();
        foreach (var spec in BusCatalog.Default.Buses)
        {
            var bus = CreateDrivable(scene, spec, position, rotation, livery: Art.Liveries.Saved(scene.Engine.Store, spec), parent: parent);
            bus.Root.SetActive(spec.Index == shown);
            list.Add(bus);
        }
        return list;
    }
}
