using System.Numerics;
using Busline.Engine.Scenes;

namespace Busline.Engine.Physics;

/// <summary>A collider. Without a rigid body on it or above it, it is static scenery.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    internal object? Proxy;

    /// <summary>A trigger reports enter and exit instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(triggerFlag: true); } }
    }

    /// <summary>Switching a collider off stops its reports at once; its object stays as it is.</summary>
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; Scene.Physics.ColliderSwitched(this); } }
    }

    private float _friction = 0.8f;

    public float Friction { get => _friction; set { if (_friction != value) { _friction = value; ShapeChanged(); } } }

    /// <summary>What wheels roll on here; a ray hit reports it (a terrain's painted cells have their own).</summary>
    public Surface Surface { get; set; } = Surface.Asphalt;

    /// <summary>The rigid body this collider moves with, if any (found on this object or above).</summary>
    public RigidBody? Body => gameObject.GetComponentInParent<RigidBody>();

    /// <summary>Active in the scene and switched on.</summary>
    public bool IsLive => _enabled && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    internal override void OnActiveChanged(bool active) => Scene.Physics.ColliderSwitched(this);

    // Settable before the collider is attached (object initialisers), so check for an object first.
    private protected void ShapeChanged(bool triggerFlag = false) { if (gameObject != null) Scene.Physics.ColliderShapeChanged(this, triggerFlag); }
}

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/> in the object's local space (scaled by it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    // Checked as they are set once attached (and on attaching, for object initialisers): a bad
    // value is refused with the object's name and the box keeps what it had.
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { if (gameObject != null) PhysicsChecks.Center(this, value); _center = value; _worldBoxAt = -1; ShapeChanged(); } }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { if (gameObject != null) PhysicsChecks.Size(this, value); _size = value; _worldBoxAt = -1; ShapeChanged(); } }
    }

    // The last world box and the transform version it was worked out at (a new centre or size
    // clears it): trigger volumes and scenery are asked every step and mostly stay put.
    private (Vector3 Center, Vector3 HalfExtents, Quaternion Rotation) _worldBox;
    private int _worldBoxAt = -1;

    /// <summary>The box in world space: centre, half extents, rotation.</summary>
    public (Vector3 Center, Vector3 HalfExtents, Quaternion Rotation) WorldBox()
    {
        int version = gameObject.TransformVersion;
        if (version == _worldBoxAt) return _worldBox;
        var m = gameObject.LocalToWorld;
        Matrix4x4.Decompose(m, out var scale, out var rot, out _);
        var c = Vector3.Transform(_center, m);
        var half = Vector3.Abs(_size * scale) * 0.5f;
        _worldBox = (c, half, rot);
        _worldBoxAt = version;
        return _worldBox;
    }
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A rigid body. Its object's transform follows the simulation unless kinematic.</summary>
public sealed class RigidBody : Component
{
    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse;
    internal Vector3? PendingVelocity, PendingAngularVelocity;
    internal object? Native;

    private float _mass = 1f;
    private Vector3 _centerOfMass;

    /// <summary>Kilograms; a value that is not a finite number above 0 is refused with the object's name.</summary>
    public float Mass
    {
        get => _mass;
        set { if (gameObject != null) PhysicsChecks.Mass(this, value); _mass = value; }
    }

    /// <summary>Each step multiplies the velocity by max(0, 1 − drag × step).</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool isKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Local offset of the centre of mass from the object's origin (a bus sits low).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { if (gameObject != null) PhysicsChecks.CenterOfMass(this, value); _centerOfMass = value; }
    }

    internal Vector3 VelocityCache, AngularVelocityCache;

    public Vector3 velocity
    {
        get => PendingVelocity ?? VelocityCache;
        set { PendingVelocity = value; VelocityCache = value; }
    }

    public Vector3 angularVelocity
    {
        get => PendingAngularVelocity ?? AngularVelocityCache;
        set { PendingAngularVelocity = value; AngularVelocityCache = value; }
    }

    public Vector3 WorldCenterOfMass => gameObject.TransformPoint(CenterOfMass);

    /// <summary>Speed of a world point of the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * Mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingImpulse += force * Mass; break;
        }
    }

    /// <summary>A force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Move the body to a pose at once (placing a bus at a start point).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        gameObject.position = position;
        gameObject.rotation = rotation;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        Scene.Physics.BodyMoved(this);
    }

    internal override void OnActiveChanged(bool active) => Scene.Physics.BodySwitched(this);
}

/// <summary>What a collision enter hook receives.</summary>
public sealed class Collision
{
    /// <summary>The other box that was hit (it may be one part of a larger body).</summary>
    public Collider collider { get; }
    /// <summary>The other thing: the body's object when the box belongs to a body, else the box's own object.</summary>
    public GameObject gameObject => collider.Body?.gameObject ?? collider.gameObject;
    public string tag => gameObject.tag;
    public RigidBody? rigidbody => collider.Body;
    public Vector3 Point { get; }
    public float RelativeSpeed { get; }

    public Collision(Collider other, Vector3 point, float relativeSpeed)
    { collider = other; Point = point; RelativeSpeed = relativeSpeed; }
}

public enum PhysicsEventKind { TriggerEnter, TriggerExit, CollisionEnter }

/// <summary>For triggers, A is the volume and B the collider that entered or left.</summary>
public readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, Vector3 Point = default, float RelativeSpeed = 0);

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, Surface Surface = Surface.Asphalt)
{
    /// <summary>Tyre grip here as a share of grip on dry asphalt.</summary>
    public float Grip => Surfaces.Grip(Surface);
}
