/*
 * Reads the career levels from an embedded YAML text, checks them, and turns each stage's list of
 * street nodes into positions and headings in the town. Load hands the resource text to Parse,
 * which deserializes it, runs Problems over the levels and throws with the joined messages if
 * there are any. Path, Begin and End index the node lists without checking them, so they rely on a
 * stage that has passed those checks; a stage built by hand must keep the same rules.
 */
using System.Numerics;
using Busline.Content.Town;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Busline.Content.Levels;

/// <summary>
/// From is a distance along the first street of Nodes and To a distance along the last, so with
/// more than two nodes they are measured on different streets.
/// </summary>
public sealed class StageDesign
{
    public List<List<int>> Nodes { get; set; } = new();
    public float From { get; set; }
    public float To { get; set; }

    public List<(int, int)> Walk => Nodes.Select(n => (n[0], n[1])).ToList();

    /// <summary>The lane path, ending with a pull-in to the kerb lane for the stop.</summary>
    public List<Vector3> Path(float kerbOffset, float pullIn = 16)
    {
        var walk = Walk;
        // The lane part stops 18 short of the pull-in point, which leaves a stretch for changing
        // lanes: To 100 with pullIn 16 gives 66, then kerb points at 84 and 100. With To 40 the
        // subtraction gives 6, so Max keeps the end at least 1 past From.
        var p = TownMap.LanePath(walk, From, Math.Max(From + 1, To - pullIn - 18));
        var a = walk[^2]; var b = walk[^1];
        p.Add(TownMap.OnStreet(a, b, To - pullIn, kerbOffset));
        p.Add(TownMap.OnStreet(a, b, To, kerbOffset));
        return p;
    }

    public (Vector3 Position, Vector3 Direction) End(float offset)
    {
        var walk = Walk;
        return (TownMap.OnStreet(walk[^2], walk[^1], To, offset), TownMap.Direction(walk[^2], walk[^1]));
    }

    public (Vector3 Position, Vector3 Direction) Begin(float offset)
    {
        var walk = Walk;
        return (TownMap.OnStreet(walk[0], walk[1], From, offset), TownMap.Direction(walk[0], walk[1]));
    }
}

public sealed class OrbitDesign
{
    public List<int> Pick { get; set; } = new() { 0, 0 };
    public List<int> Drop { get; set; } = new() { 0, 0 };
}

public sealed class LevelDesign
{
    public string Title { get; set; } = "";
    public float Time { get; set; }
    public float Fuel { get; set; } = 1;
    public StageDesign Stage1 { get; set; } = new();
    public StageDesign? Stage2 { get; set; }
    public bool Pump { get; set; }
    public string Pick { get; set; } = "";
    public string Drop { get; set; } = "";
    public string Caption { get; set; } = "";
    public string Instruction { get; set; } = "";
    public List<string> Dialog { get; set; } = new();
    public string Driver { get; set; } = "";
    public string Passenger { get; set; } = "";
    public string Reverse { get; set; } = "";
    public OrbitDesign Orbit { get; set; } = new();
}

public sealed class CareerLevelSet
{
    public List<LevelDesign> Levels { get; set; } = new();

    public const string Resource = "Busline.Content.Levels.career.yaml";

    /// <summary>The career levels shipped with the game; unknown fields in the file are an error.</summary>
    public static CareerLevelSet Load() => Parse(ReadResource());

    public static string ReadResource()
    {
        using var s = typeof(CareerLevelSet).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"Missing embedded resource {Resource}.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static CareerLevelSet Parse(string yaml)
    {
        var d = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        var set = d.Deserialize<CareerLevelSet>(yaml) ?? new CareerLevelSet();
        // ToList runs the lazy checks to their end, so one exception names all the problems found
        // instead of the first alone.
        var problems = set.Problems().ToList();
        if (problems.Count > 0) throw new InvalidDataException("Career levels: " + string.Join("; ", problems));
        return set;
    }

    public IEnumerable<string> Problems()
    {
        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels[i];
            foreach (var p in StageProblems(l.Stage1, $"level {i} stage1")) yield return p;
            // Equal values mean a conflict: true and true is a pump together with a second stage,
            // false and false is a level with neither ending.
            if (l.Pump == (l.Stage2 != null)) yield return $"level {i}: a level ends either at the pump or with a stage2";
            if (l.Stage2 != null) foreach (var p in StageProblems(l.Stage2, $"level {i} stage2")) yield return p;
            if (l.Time <= 0) yield return $"level {i}: time must be positive";
            if (l.Fuel is <= 0 or > 1) yield return $"level {i}: fuel must be in (0, 1]";
            if (l.Orbit.Pick.Count != 2 || l.Orbit.Drop.Count != 2) yield return $"level {i}: orbit pick and drop take two angles";
        }
    }

    private static IEnumerable<string> StageProblems(StageDesign s, string where)
    {
        if (s.Nodes.Count < 2) { yield return $"{where}: needs at least two nodes"; yield break; }
        foreach (var n in s.Nodes)
            if (n.Count != 2 || n[0] < 0 || n[1] < 0 || n[0] >= TownMap.Nodes || n[1] >= TownMap.Nodes)
                yield return $"{where}: node [{string.Join(", ", n)}] is not a town node";
        for (int k = 1; k < s.Nodes.Count; k++)
        {
            var a = s.Nodes[k - 1]; var b = s.Nodes[k];
            // Neighbouring nodes differ by one step on one axis: [2, 3] to [2, 4] sums to 1 and
            // passes, a diagonal sums to 2 and a repeated node to 0. The count test guards the
            // indexing, as malformed nodes are reported above without stopping the loop.
            if (a.Count == 2 && b.Count == 2 && Math.Abs(a[0] - b[0]) + Math.Abs(a[1] - b[1]) != 1)
                yield return $"{where}: [{a[0]}, {a[1]}] to [{b[0]}, {b[1]}] is not one street";
        }
        if (s.From < 20 || s.From > TownMap.Block - 20 || s.To < 40 || s.To > TownMap.Block - 20)
            yield return $"{where}: from and to must lie along the street, clear of the junctions";
    }
}
