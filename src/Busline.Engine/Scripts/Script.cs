using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;

namespace Busline.Engine.Scripts;

/// <summary>
/// A script: a component with hooks. The engine calls them in this order and no other:
/// <list type="number">
/// <item>Awake — once, when the object first becomes active in the hierarchy;</item>
/// <item>OnEnable — then each time it becomes active (OnDisable when it stops being active);</item>
/// <item>Start — once, just before the first Update;</item>
/// <item>each frame: OnTriggerEnter / OnTriggerExit / OnCollisionEnter (after physics), Update,
///   then due timed sequences and scheduled calls, tweens, then LateUpdate.</item>
/// </list>
/// Every hook runs inside the engine's failure containment: an exception ends that hook only.
/// Rules for timed sequences: begin one with <see cref="StartSequence"/>; its first step runs at
/// once; yield <see cref="Sequences.Wait"/> (or null for one tick); it ends for good when this
/// object is hidden or destroyed or another scene loads.
/// </summary>
public abstract class Script : Component
{
    internal bool Awoken;
    internal bool Started;
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null && gameObject.activeInHierarchy && Awoken)
            {
                if (value) Engine.Run(this, "OnEnable", static s => s.CallOnEnable());
                else
                {
                    Engine.Sequencer.EndFor(this);
                    Engine.Run(this, "OnDisable", static s => s.CallOnDisable());
                }
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject != null && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    // The engine calls hooks through these so scripts can keep them protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);

    /// <summary>Begin a timed sequence on this script's object. Beginning it twice runs two copies.</summary>
    public SequenceHandle StartSequence(IEnumerator routine, string? name = null) =>
        Engine.Sequencer.Begin(this, routine, name);

    /// <summary>Begin a sequence by the routine's name, as scene authors do.</summary>
    public SequenceHandle StartSequence(string routineName)
    {
        var m = GetType().GetMethod(routineName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, routineName);
        return StartSequence((IEnumerator)m.Invoke(this, null)!, routineName);
    }

    public void StopSequence(SequenceHandle handle) => Engine.Sequencer.Stop(handle);
    public void StopAllSequences() => Engine.Sequencer.EndFor(this);

    /// <summary>Call <paramref name="action"/> once after <paramref name="seconds"/>; ends like a sequence.</summary>
    public void Invoke(Action action, double seconds, string? name = null) =>
        Engine.Sequencer.Schedule(this, action, seconds, name ?? action.Method.Name);

    /// <summary>Schedule a call by routine name (no argument).</summary>
    public void Invoke(string routineName, double seconds)
    {
        var m = GetType().GetMethod(routineName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, routineName);
        Engine.Sequencer.Schedule(this, () => m.Invoke(this, null), seconds, routineName);
    }

    public void CancelInvoke() => Engine.Sequencer.CancelCalls(this);

    /// <summary>Time scripts see.</summary>
    protected float deltaTime => Engine.Clock.DeltaTime;

    protected DebugLog Log => Engine.Log;

    internal override void OnActiveChanged(bool active)
    {
        if (active)
        {
            if (!Awoken) { Awoken = true; Engine.Run(this, "Awake", static s => s.CallAwake()); }
            if (_enabled && gameObject.activeInHierarchy) Engine.Run(this, "OnEnable", static s => s.CallOnEnable());
        }
        else if (Awoken)
        {
            Engine.Sequencer.EndFor(this);
            if (_enabled) Engine.Run(this, "OnDisable", static s => s.CallOnDisable());
        }
    }
}
