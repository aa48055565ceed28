namespace Busline.Engine.Scenes;

/// <summary>Anything attached to a scene object: scripts, renderers, colliders, UI parts.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Scene Scene => gameObject.Scene;
    public GameEngine Engine => gameObject.Scene.Engine;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Called once when the component is attached, before any script hook.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>The object became active in the hierarchy, or inactive.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    public override string ToString() => $"{GetType().Name} on '{gameObject?.name}'";
}
