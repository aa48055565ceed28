using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scripts;

namespace Busline.Engine.Scenes;

/// <summary>Lighting and atmosphere of a scene, read by the renderer.</summary>
public sealed class SceneEnvironment
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(255, 244, 222);
    public Color Ambient { get; set; } = new(120, 130, 150);
    public Color Sky { get; set; } = new(150, 196, 235);
    /// <summary>Distance at which fog starts, and where it is complete (metres).</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
}

/// <summary>One loaded scene: its objects, scripts and physics world. Built by a scene builder.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    internal readonly List<Script> Scripts = new();
    internal readonly List<GameObject> PendingDestroy = new();
    private readonly Dictionary<Type, object> _rosters = new();

    public string Name { get; }
    public GameEngine Engine { get; }
    public PhysicsWorld Physics { get; }
    public SceneEnvironment Environment { get; } = new();

    /// <summary>The camera the host renders through; the first one added unless set.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>False while the builder runs: nothing awakes until the whole scene exists.</summary>
    public bool IsLive { get; private set; }

    /// <summary>
    /// Built ahead on a worker and thrown away (see <see cref="GameEngine.PrepareScene"/>): it never
    /// goes live, and what it is made of touches nothing outside it.
    /// </summary>
    public bool IsRehearsal { get; internal init; }

    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Physics = new PhysicsWorld(this);
    }

    public GameObject Create(string name, GameObject? parent = null) => new(this, name, parent);

    public GameObject Create(string name, GameObject? parent, Vector3 localPosition)
    {
        var o = new GameObject(this, name, parent) { localPosition = localPosition };
        return o;
    }

    /// <summary>Every object, depth-first in child order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var pending = new List<GameObject>(Roots.Count + 16);
        for (int i = Roots.Count - 1; i >= 0; i--) pending.Add(Roots[i]);
        return GameObject.Walk(pending);
    }

    public GameObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            if (r.name == name) return r;
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t) yield return t;
        }
    }

    /// <summary>
    /// Components of one kind that joined while active (they join on enable and leave on disable),
    /// so a script that asks every frame reads a short list instead of walking the scene. The list
    /// is live: keep it and read it by index.
    /// </summary>
    public IReadOnlyList<T> Roster<T>() where T : class => RosterList<T>();

    public void Join<T>(T member) where T : class
    {
        var list = RosterList<T>();
        if (!list.Contains(member)) list.Add(member);
    }

    public void Leave<T>(T member) where T : class => RosterList<T>().Remove(member);

    private List<T> RosterList<T>() where T : class
    {
        if (_rosters.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = new List<T>();
        _rosters[typeof(T)] = made;
        return made;
    }

    /// <summary>Remove an object and its subtree at the end of this frame; it is inactive at once.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        ApplyActivation(obj, false);
        foreach (var o in Tree(obj)) o.IsDestroyed = true;
        PendingDestroy.Add(obj);
    }

    // Objects are destroyed at events while the bus drives: their trees are walked into one list
    // kept for it, in the order SelfAndDescendants gives, instead of a new walk's list each time.
    private readonly List<GameObject> _tree = new();

    private List<GameObject> Tree(GameObject root)
    {
        _tree.Clear();
        AddTree(root, _tree);
        return _tree;
    }

    private static void AddTree(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) AddTree(o.GetChild(i), into);
    }

    internal void FlushDestroyed()
    {
        if (PendingDestroy.Count == 0) return;
        foreach (var obj in PendingDestroy)
        {
            foreach (var o in Tree(obj))
            {
                // By index: the read-only list's enumerator would be boxed for every object.
                var components = o.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c is Script s) Scripts.Remove(s);
                    if (c is Collider col) Physics.Remove(col);
                    if (c is RigidBody rb) Physics.Remove(rb);
                }
            }
            obj.DetachForDestroy();
        }
        PendingDestroy.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Script s) Scripts.Add(s);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (c is Collider col) Physics.Add(col);
        if (c is RigidBody rb) Physics.Add(rb);
        if (IsLive && c.gameObject.activeInHierarchy) c.OnActiveChanged(true);
    }

    internal void GoLive()
    {
        IsLive = true;
        foreach (var r in Roots.ToArray()) ApplyActivation(r, r.activeSelf);
    }

    internal void EndLife()
    {
        IsLive = false;
        Physics.Dispose();
    }

    /// <summary>Set the hierarchy state of <paramref name="node"/> and propagate it below.</summary>
    internal void ApplyActivation(GameObject node, bool state)
    {
        if (node.IsDestroyed) return;
        if (node.ActiveInHierarchyCache == state) return;
        node.ActiveInHierarchyCache = state;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A hook may hide this very object; stop notifying once the state flips back.
            if (node.ActiveInHierarchyCache != state) return;
            comps[i].OnActiveChanged(state);
        }
        if (node.ActiveInHierarchyCache != state) return;
        // By index, not a copy: blinking lamps toggle every second and must not allocate.
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            ApplyActivation(k, state && k.activeSelf);
        }
    }
}
