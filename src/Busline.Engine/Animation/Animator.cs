using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Animation;

/// <summary>
/// What one flag does to one part: while the flag is the part's latest set flag and still true,
/// the part moves towards the flag's pose; otherwise back to the rest pose it had when added. A
/// "close" flag (<see cref="ToRest"/>) drives the part home explicitly.
/// </summary>
public sealed class FlagMotion
{
    public required string Flag { get; init; }
    public required GameObject Part { get; init; }
    public Vector3 OnLocalPosition { get; init; }
    public Vector3 OnLocalEuler { get; init; }
    public bool MovesPosition { get; init; }
    public bool Rotates { get; init; } = true;
    /// <summary>Seconds to go from rest to the pose.</summary>
    public float Seconds { get; init; } = 0.8f;
    public bool ToRest { get; init; }
}

/// <summary>Animation controller with boolean parameters driving simple transform motions.</summary>
public sealed class Animator : Script
{
    private sealed class PartState
    {
        public Vector3 RestPos;
        public Quaternion RestRot;
        public FlagMotion? Pose;     // the pose the part opens towards
        public FlagMotion? Latest;   // the flag that last took the part
        public float T;              // 0 at rest, 1 at the pose
    }

    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly List<FlagMotion> _motions = new();
    private readonly Dictionary<GameObject, PartState> _parts = new();
    private readonly List<PartState> _order = new();

    public IReadOnlyDictionary<string, bool> Flags => _flags;

    /// <summary>The parameters this controller offers; setting another name is an error.</summary>
    public HashSet<string> Parameters { get; } = new(StringComparer.Ordinal);

    public Animator Add(FlagMotion m)
    {
        _motions.Add(m);
        Parameters.Add(m.Flag);
        if (!_parts.TryGetValue(m.Part, out var st))
        {
            st = new PartState { RestPos = m.Part.localPosition, RestRot = m.Part.localRotation };
            _parts[m.Part] = st;
            _order.Add(st);
        }
        if (!m.ToRest) st.Pose ??= m;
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
                var st = _parts[m.Part];
                st.Latest = m;
                if (!m.ToRest) st.Pose = m;
            }
    }

    /// <summary>0 at rest .. 1 fully in its pose, per part (tests and the renderer's door shadows).</summary>
    public float Progress(GameObject part) => _parts.TryGetValue(part, out var st) ? st.T : 0f;

    protected override void Update()
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var st = _order[i];
            if (st.Latest == null || st.Pose == null) continue;
            bool open = !st.Latest.ToRest && GetBool(st.Latest.Flag);
            float step = deltaTime / Math.Max(0.01f, st.Pose.Seconds);
            float t = Math.Clamp(st.T + (open ? step : -step), 0f, 1f);
            if (t == st.T) continue;
            st.T = t;
            float k = t * t * (3 - 2 * t);
            var part = st.Pose.Part;
            if (st.Pose.Rotates) part.localRotation = Quaternion.Slerp(st.RestRot, MathUtil.FromEuler(st.Pose.OnLocalEuler), k);
            if (st.Pose.MovesPosition) part.localPosition = Vector3.Lerp(st.RestPos, st.Pose.OnLocalPosition, k);
        }
    }
}
