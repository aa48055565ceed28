using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Vehicles;

namespace Busline.Content.Buses;

/// <summary>A bus ready to drive: its object, body, controller and model parts.</summary>
public sealed record DrivableBus(GameObject Root, RigidBody Body, VehicleController Controller, BoxCollider Collider, BusParts Parts, BusDesign Design);

public static class BusFactory
{
    /// <summary>
    /// A drivable bus from the catalogue entry: model, rigid body, collider (tagged "Player"),
    /// vehicle controller wired to the model's wheels and lamps, and a gear lever on the bus.
    /// The object's origin sits on the road between the axles' midpoint.
    /// </summary>
    public static DrivableBus CreateDrivable(Scene scene, BusDesign design, Vector3 position, Quaternion rotation,
        Picture? livery = null, GameObject? parent = null, string? name = null)
    {
        var root = scene.Create(name ?? $"Bus{design.Index}_{design.Id}", parent);
        root.tag = "Player";
        root.position = position;
        root.rotation = rotation;
        var parts = BusModel.Build(scene, root, design, livery);

        var body = root.AddComponent(new RigidBody { Mass = design.Handling.Mass, angularDrag = 0.2f });
        // The hull stops short of the road so only the wheels touch it.
        float bottom = design.FloorHeight + 0.05f;
        var collider = root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (bottom + design.Height) / 2, 0),
            Size = new Vector3(design.Width, design.Height - bottom, design.Length),
            Friction = 0.4f,
        });

        var controller = root.AddComponent(new VehicleController
        {
            Tuning = design.ToTuning(),
            Index = design.Index,
            DriverSeat = parts.DriverSeat,
            SteeringWheel = parts.SteeringWheel,
            BodyMesh = parts.BodyMesh,
            Interior = parts.Interior,
            CameraDistance = design.Camera.Distance,
            CameraHeight = design.Camera.Height,
        });
        controller.WheelPivots.AddRange(parts.Wheels);
        controller.WheelSpinners.AddRange(parts.WheelSpinners);
        controller.LeftLamps.AddRange(parts.LeftIndicators);
        controller.RightLamps.AddRange(parts.RightIndicators);
        controller.HeadLamps.AddRange(parts.Headlights);
        controller.BrakeLamps.AddRange(parts.BrakeLights);
        return new DrivableBus(root, body, controller, collider, parts, design);
    }

    /// <summary>Every catalogue bus in vehicle-number order (a driving scene's bus list), all hidden but <paramref name="shown"/>.</summary>
    public static List<DrivableBus> CreateAll(Scene scene, Vector3 position, Quaternion rotation, int shown, GameObject? parent = null)
    {
        var list = new List<DrivableBus>();
        foreach (var design in BusCatalog.Default.Buses)
        {
            var bus = CreateDrivable(scene, design, position, rotation, livery: Art.Liveries.Saved(scene.Engine.Store, design), parent: parent);
            bus.Root.SetActive(design.Index == shown);
            list.Add(bus);
        }
        return list;
    }
}
