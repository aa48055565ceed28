using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Animation;

/// <summary>
/// What one flag does: while the flag is true the part moves to the "on" pose, otherwise back to
/// its rest pose, at a fixed rate. A pair of flags such as "DoorOpen"/"DoorClose" can share a part:
/// the flag set last wins.
/// </summary>
public sealed class FlagMotion
{
    public required string Flag { get; init; }
    public required GameObject Part { get; init; }
    public Vector3 OnLocalPosition { get; init; }
    public Vector3 OnLocalEuler { get; init; }
    public bool MovesPosition { get; init; }
    public bool Rotates { get; init; } = true;
    /// <summary>Seconds to go from rest to on.</summary>
    public float Seconds { get; init; } = 0.8f;
    /// <summary>When true, setting this flag drives the part to its rest pose (a "close" flag).</summary>
    public bool ToRest { get; init; }
}

/// <summary>Animation controller with boolean parameters driving simple transform motions.</summary>
public sealed class Animator : Script
{
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly List<FlagMotion> _motions = new();
    private readonly Dictionary<GameObject, (Vector3 Pos, Quaternion Rot)> _rest = new();
    private readonly Dictionary<GameObject, (FlagMotion Motion, float T)> _state = new();

    public IReadOnlyDictionary<string, bool> Flags => _flags;

    /// <summary>The parameters this controller offers; setting another name is an error.</summary>
    public HashSet<string> Parameters { get; } = new(StringComparer.Ordinal);

    public Animator Add(FlagMotion m)
    {
        _motions.Add(m);
        Parameters.Add(m.Flag);
        if (!_rest.ContainsKey(m.Part)) _rest[m.Part] = (m.Part.localPosition, m.Part.localRotation);
        return this;
    }

    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (Parameters.Count > 0 && !Parameters.Contains(name))
            throw new ArgumentException($"Animator on '{gameObject.name}' has no parameter \"{name}\".");
        _flags[name] = value;
        if (!value) return;
        foreach (var m in _motions)
            if (m.Flag == name)
            {
                float t = _state.TryGetValue(m.Part, out var s) ? s.T : 0f;
                _state[m.Part] = (m, t);
            }
    }

    protected override void Update()
    {
        foreach (var part in _rest.Keys)
        {
            if (!_state.TryGetValue(part, out var s)) continue;
            var m = s.Motion;
            bool on = GetBool(m.Flag) && !m.ToRest;
            var active = on ? m : s.Motion;
            float step = deltaTime / Math.Max(0.01f, m.Seconds);
            float t = Math.Clamp(s.T + (on ? step : -step), 0f, 1f);
            _state[part] = (active, t);
            var rest = _rest[part];
            var onMotion = on ? m : _motions.FirstOrDefault(x => x.Part == part && !x.ToRest) ?? m;
            float k = t * t * (3 - 2 * t);
            if (onMotion.Rotates) part.localRotation = Quaternion.Slerp(rest.Rot, MathUtil.FromEuler(onMotion.OnLocalEuler), k);
            if (onMotion.MovesPosition) part.localPosition = Vector3.Lerp(rest.Pos, onMotion.OnLocalPosition, k);
        }
    }
}
