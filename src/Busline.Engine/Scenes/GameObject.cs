using System.Numerics;

namespace Busline.Engine.Scenes;

/// <summary>
/// A scene object: name, tag, active flag, ordered children, a transform and components.
/// Hiding an object hides its whole subtree at once; scripts below it get their disable hook and
/// their timed sequences end.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // World pose as of a transform version: every change below a moved parent bumps the version too.
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private int _localToWorldAt = -1, _worldRotationAt = -1;

    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public Scene Scene { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Static geometry never moves after the scene is built; the renderer may batch it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Bumped whenever this object's transform changes, so caches can notice.</summary>
    public int TransformVersion { get; private set; }

    internal bool ActiveInHierarchyCache;

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        this.name = name;
        if (parent != null) SetParent(parent);
        else
        {
            scene.Roots.Add(this);
            // A root made while the scene runs is live at once, like one made by the builder.
            if (scene.IsLive) scene.ApplyActivation(this, true);
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public int ChildCount => _children.Count;

    /// <summary>Child by index; an index beyond the list throws, which stops the calling handler.</summary>
    public GameObject GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene.Roots.IndexOf(this);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        bool parentActive = Parent == null ? Scene.IsLive : Parent.ActiveInHierarchyCache;
        Scene.ApplyActivation(this, parentActive && value);
    }

    public void SetParent(GameObject? parent, bool keepWorld = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented below itself.");
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        if (Parent != null) Parent._children.Remove(this); else Scene.Roots.Remove(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.Roots.Add(this);
        if (keepWorld) { position = worldPos; rotation = worldRot; }
        bool parentActive = parent == null ? Scene.IsLive : parent.ActiveInHierarchyCache;
        Scene.ApplyActivation(this, parentActive && _activeSelf);
        Touch();
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) localPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if (_worldRotationAt != TransformVersion)
            {
                _worldRotation = Quaternion.Normalize(Parent.rotation * _localRotation);
                _worldRotationAt = TransformVersion;
            }
            return _worldRotation;
        }
        set => localRotation = Parent == null ? value : Quaternion.Inverse(Parent.rotation) * value;
    }

    /// <summary>
    /// <see cref="rotation"/> then <see cref="position"/> set at once, the subtree told once: the
    /// physics writes every body back each step.
    /// </summary>
    internal void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        _localRotation = Quaternion.Normalize(Parent == null ? worldRotation : Quaternion.Inverse(Parent.rotation) * worldRotation);
        if (Parent == null) _localPosition = worldPosition;
        else
        {
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(worldPosition, inv);
        }
        Touch();
    }

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), applied yaw, then pitch, then roll.</summary>
    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRotation); set => localRotation = MathUtil.FromEuler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_localToWorldAt != TransformVersion)
            {
                _localToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _localToWorldAt = TransformVersion;
            }
            return _localToWorld;
        }
    }

    /// <summary>Forward is +Z, right +X, up +Y.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turn the object about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    private void Touch()
    {
        TransformVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].Touch();
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.gameObject = this;
        _components.Add(component);
        component.OnAttached();
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and everything below it.</summary>
    public IEnumerable<GameObject> SelfAndDescendants() => Walk([this]);

    /// <summary>
    /// Depth-first from <paramref name="pending"/> (last first). One stack for the whole walk rather
    /// than an iterator and a copy per object; an object's children are still read only once the
    /// walk moves past it, so changes made by the caller on the way are seen as before.
    /// </summary>
    internal static IEnumerable<GameObject> Walk(List<GameObject> pending)
    {
        while (pending.Count > 0)
        {
            var o = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            yield return o;
            var kids = o._children;
            for (int i = kids.Count - 1; i >= 0; i--) pending.Add(kids[i]);
        }
    }

    /// <summary>A descendant by name, depth-first; null when none.</summary>
    public GameObject? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var d = c.Find(childName);
            if (d != null) return d;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this); else Scene.Roots.Remove(this);
        Parent = null;
    }

    public override string ToString() => name;
}
