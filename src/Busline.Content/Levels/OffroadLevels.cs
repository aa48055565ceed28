/*
 * Loads the off-road levels, the river and the places of the valley from an embedded YAML text and
 * refuses the set if a rule is broken. Load passes the text to Parse, which turns YAML errors into
 * InvalidDataException with a line number and then collects the findings of Problems. Positions
 * are [x, z] lists in the text and become Vector2 values, with z held in Y. The stage points are
 * converted without a length check, so Problems tests the raw lists before it converts them, and
 * other callers depend on that having been done.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Busline.Content.Levels;

public sealed class PoseDesign
{
    public List<float> At { get; set; } = new();
    /// <summary>Compass heading in degrees: 0 faces +z, 90 faces +x.</summary>
    public float Heading { get; set; }

    /// <summary>
    /// A list without exactly two numbers gives the origin instead of throwing, so a malformed pose
    /// can still be read; Problems is what rejects it for Start and Bus.
    /// </summary>
    public Vector2 Flat => At.Count == 2 ? new Vector2(At[0], At[1]) : Vector2.Zero;
    public Vector3 Direction => new(MathF.Sin(Heading * MathF.PI / 180f), 0, MathF.Cos(Heading * MathF.PI / 180f));
}

public sealed class RiverDesign
{
    public float Base { get; set; }
    /// <summary>[amplitude, wave length / 2 pi, phase] per bend.</summary>
    public List<List<float>> Bends { get; set; } = new();
    public float Width { get; set; } = 14;
    public float Depth { get; set; } = 1.5f;

    /// <summary>
    /// Sums one sine per bend onto Base, giving the river's centre z at this x. With Base 10 and a
    /// single bend [30, 100, 0], x = 157 gives sin(1.57), about 1, so z is about 40. Malformed
    /// bends and a zero wave are skipped, which avoids a division by zero. The attribute makes the
    /// JIT optimise the method fully at its first compilation, bypassing tiering.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float CentreZ(float x)
    {
        float z = Base;
        foreach (var b in Bends) if (b.Count == 3 && b[1] != 0) z += b[0] * MathF.Sin(x / b[1] + b[2]);
        return z;
    }
}

public sealed class PlaceDesign
{
    public string Kind { get; set; } = "";
    public string Name { get; set; } = "";
    public List<float> At { get; set; } = new();
    public Vector2 Flat => At.Count == 2 ? new Vector2(At[0], At[1]) : Vector2.Zero;
}

public sealed class OffroadLevel
{
    public string Title { get; set; } = "";
    public string Caption { get; set; } = "";
    public string Instruction { get; set; } = "";
    public PoseDesign Start { get; set; } = new();
    /// <summary>Where the level's own bus waits; null when the player brings the garage's bus.</summary>
    public PoseDesign? Bus { get; set; }
    public List<List<float>> Stage1 { get; set; } = new();
    public List<List<float>> Stage2 { get; set; } = new();
    public string Pick { get; set; } = "";
    /// <summary>"parking" (a final parking spot) or "drop" (a drop-off stop).</summary>
    public string End { get; set; } = "";
    public string Drop { get; set; } = "";
    /// <summary>The chase camera's orbit angles at the stops, as the career's levels give them.</summary>
    public OrbitDesign Orbit { get; set; } = new();

    public bool EndsParked => End == "parking";
    /// <summary>
    /// Builds a new list on each read and throws if a point has fewer than two numbers, so keep the
    /// result in a local when looping.
    /// </summary>
    public List<Vector2> Points1 => Stage1.Select(p => new Vector2(p[0], p[1])).ToList();
    public List<Vector2> Points2 => Stage2.Select(p => new Vector2(p[0], p[1])).ToList();
}

public sealed class OffroadLevelSet
{
    public RiverDesign River { get; set; } = new();
    public List<PlaceDesign> Places { get; set; } = new();
    public List<OffroadLevel> Levels { get; set; } = new();

    public const string Resource = "Busline.Content.Levels.offroad.yaml";
    /// <summary>Half the side of the valley's square; routes and places keep inside the rim.</summary>
    public const float Playable = 520f;
    public const float MinRoute = 800f;
    public static readonly string[] Kinds = { "village", "farm", "camp", "lodge", "quarry" };

    public static OffroadLevelSet Load()
    {
        using var s = typeof(OffroadLevelSet).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"Missing embedded resource {Resource}.");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    /// <summary>The levels in a text; unknown fields and impossible routes are an error naming the place.</summary>
    public static OffroadLevelSet Parse(string yaml)
    {
        var d = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        OffroadLevelSet set;
        try { set = d.Deserialize<OffroadLevelSet>(yaml) ?? new OffroadLevelSet(); }
        catch (YamlDotNet.Core.YamlException e)
        {
            // The inner exception, when there is one, holds the actual cause of a failed
            // conversion, so its message is preferred; the position still comes from the outer
            // one.
            throw new InvalidDataException($"Off-road levels, line {e.Start.Line}: {(e.InnerException ?? e).Message}", e);
        }
        var problems = set.Problems().ToList();
        if (problems.Count > 0) throw new InvalidDataException("Off-road levels: " + string.Join("; ", problems));
        return set;
    }

    /// <summary>
    /// Adds up the straight segments: (0, 0), (30, 40), (30, 100) gives 50 + 60 = 110. Fewer than
    /// two points give 0.
    /// </summary>
    public static float Length(IReadOnlyList<Vector2> pts)
    {
        float s = 0;
        for (int i = 1; i < pts.Count; i++) s += Vector2.Distance(pts[i - 1], pts[i]);
        return s;
    }

    public IEnumerable<string> Problems()
    {
        if (Levels.Count == 0) yield return "no levels";
        foreach (var b in River.Bends) if (b.Count != 3 || b[1] == 0) yield return "river: a bend takes [amplitude, wave, phase] with a wave other than 0";
        foreach (var p in Places)
        {
            if (!Kinds.Contains(p.Kind)) yield return $"place '{p.Name}': unknown kind '{p.Kind}'";
            if (!Inside(p.At)) yield return $"place '{p.Name}': [x, z] must lie inside the valley";
        }
        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels[i];
            string w = $"level {i}";
            if (!Inside(l.Start.At)) yield return $"{w}: start needs [x, z] inside the valley";
            if (l.Bus != null && !Inside(l.Bus.At)) yield return $"{w}: bus needs [x, z] inside the valley";
            if (l.End is not ("parking" or "drop")) yield return $"{w}: end is \"parking\" or \"drop\", not \"{l.End}\"";
            foreach (var (st, name) in new[] { (l.Stage1, "stage1"), (l.Stage2, "stage2") })
            {
                // This continue moves on to the other stage, not to the next level, so a short
                // stage1 doesn't hide problems in stage2.
                if (st.Count < 2) { yield return $"{w} {name}: needs at least two points"; continue; }
                foreach (var p in st) if (!Inside(p)) yield return $"{w} {name}: [{string.Join(", ", p)}] is not a point inside the valley";
            }
            // Points1 and Points2 index into each point, so the route is measured only once both
            // stages are known to be well formed.
            if (l.Stage1.Count >= 2 && l.Stage2.Count >= 2 && l.Stage1.All(Inside) && l.Stage2.All(Inside))
            {
                // The comparison is exact, so the text must give the same coordinates for the end
                // of stage1 and the start of stage2. Were they apart, the gap would be missing
                // from the length summed below.
                if (l.Points1[^1] != l.Points2[0]) yield return $"{w}: stage2 must begin at the pick-up, where stage1 ends";
                float len = Length(l.Points1) + Length(l.Points2);
                if (len < MinRoute) yield return $"{w}: the route is {len:0} m, shorter than {MinRoute:0} m";
            }
            if (l.Orbit.Pick.Count != 2 || l.Orbit.Drop.Count != 2) yield return $"{w}: orbit pick and drop take two angles";
        }
    }

    /// <summary>
    /// The rim itself counts as inside: [520, -520] passes and [521, 0] fails. The count is tested
    /// first so that a short list returns false instead of throwing.
    /// </summary>
    private static bool Inside(List<float> p) => p.Count == 2 && MathF.Abs(p[0]) <= Playable && MathF.Abs(p[1]) <= Playable;
}
