/*
 * Loads the traffic-rule levels from an embedded YAML text, checks them, and works out positions,
 * turns and route length from each level's walk of town nodes. Load passes the text to Parse,
 * which deserializes it and throws with the findings of Problems if there are any. The geometry
 * methods index Nodes directly, so Problems checks the nodes first and leaves a level early if
 * they are bad; only then does it call Length and TurnAt. Code that builds a level by hand must
 * give it valid nodes before calling those methods.
 */
using System.Numerics;
using Busline.Content.Town;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Busline.Content.Levels;

/// <summary>A place along one street of a route: street k of the walk, metres from its first node.</summary>
public sealed class SpotDesign
{
    /// <summary>
    /// Counts from 0, so street k runs from node k to node k + 1, and a walk of five nodes has
    /// streets 0 to 3.
    /// </summary>
    public int Street { get; set; }
    public float At { get; set; }
}

public sealed class TrafficLevelDesign
{
    public string Title { get; set; } = "";
    public string Instruction { get; set; } = "";
    public List<List<int>> Nodes { get; set; } = new();
    public float From { get; set; }
    public float To { get; set; }
    public List<int> Left { get; set; } = new();
    public List<int> Right { get; set; } = new();
    public List<int> Light { get; set; } = new();
    public SpotDesign? Zebra { get; set; }
    public SpotDesign? Railway { get; set; }
    public SpotDesign? Animals { get; set; }
    public SpotDesign? Warning { get; set; }
    public SpotDesign? FailBay { get; set; }
    public List<SpotDesign> Checkpoints { get; set; } = new();
    /// <summary>complete, refuel or verdict.</summary>
    public string End { get; set; } = "complete";

    public List<(int, int)> Walk => Nodes.Select(n => (n[0], n[1])).ToList();

    public (int, int) Node(int k) => (Nodes[k][0], Nodes[k][1]);

    /// <summary>Unit heading of street k.</summary>
    public Vector3 Heading(int street) => TownMap.Direction(Node(street), Node(street + 1));

    /// <summary>A point <paramref name="at"/> metres along street k, <paramref name="offset"/> right of the centre line.</summary>
    public Vector3 On(int street, float at, float offset = TownMap.InnerLane) => TownMap.OnStreet(Node(street), Node(street + 1), at, offset);

    public Vector3 On(SpotDesign spot, float offset = TownMap.InnerLane) => On(spot.Street, spot.At, offset);

    /// <summary>+1 for a right turn at junction k, -1 for a left turn, 0 straight on.</summary>
    public int TurnAt(int k)
    {
        // Compares the street that arrives at node k with the one that leaves it, so k must have a
        // neighbour on both sides. Unit headings give a dot product of 1 straight on and 0 at a
        // right angle, and 0.9 separates the two with room for rounding. The sign against the
        // right-hand vector then tells right from left.
        var a = Heading(k - 1); var b = Heading(k);
        if (Vector3.Dot(a, b) > 0.9f) return 0;
        return Vector3.Dot(TownMap.RightOf(a), b) > 0 ? 1 : -1;
    }

    /// <summary>The whole route in the inner lane, ending in the kerb lane when the end is a stop at the kerb.</summary>
    public List<Vector3> Route()
    {
        var walk = Walk;
        // The inner lane ends 18 m before the first outer-lane point: To 100 gives 66, then 84 and
        // 100. The last two points are added whatever End holds.
        var p = TownMap.LanePath(walk, From, To - 34);
        var a = walk[^2]; var b = walk[^1];
        p.Add(TownMap.OnStreet(a, b, To - 16, TownMap.OuterLane));
        p.Add(TownMap.OnStreet(a, b, To, TownMap.OuterLane));
        return p;
    }

    /// <summary>
    /// Rebuilds the whole route on each read, so keep the value if it is needed often.
    /// </summary>
    public float Length => TownMap.Length(Route());
}

public sealed class TrafficLevelSet
{
    public List<TrafficLevelDesign> Levels { get; set; } = new();

    public const string Resource = "Busline.Content.Levels.traffic.yaml";
    public static readonly string[] Ends = { "complete", "refuel", "verdict" };
    public const float MinimumRoute = 800f;

    /// <summary>The traffic-rule levels shipped with the game; unknown fields in the file are an error.</summary>
    public static TrafficLevelSet Load()
    {
        using var s = typeof(TrafficLevelSet).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"Missing embedded resource {Resource}.");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    public static TrafficLevelSet Parse(string yaml)
    {
        var d = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        var set = d.Deserialize<TrafficLevelSet>(yaml) ?? new TrafficLevelSet();
        var problems = set.Problems().ToList();
        if (problems.Count > 0) throw new InvalidDataException("Traffic-rule levels: " + string.Join("; ", problems));
        return set;
    }

    public IEnumerable<string> Problems()
    {
        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels[i];
            string where = $"level {i}";
            if (l.Nodes.Count < 2) { yield return $"{where}: needs at least two nodes"; continue; }
            bool nodesOk = true;
            foreach (var n in l.Nodes)
                if (n.Count != 2 || n[0] < 0 || n[1] < 0 || n[0] >= TownMap.Nodes || n[1] >= TownMap.Nodes)
                { nodesOk = false; yield return $"{where}: node [{string.Join(", ", n)}] is not a town node"; }
            // The street check below reads two coordinates from each node, so a malformed one has
            // to stop this level here. The flag lets the loop report all the bad nodes first.
            if (!nodesOk) continue;
            for (int k = 1; k < l.Nodes.Count; k++)
            {
                var a = l.Nodes[k - 1]; var b = l.Nodes[k];
                if (Math.Abs(a[0] - b[0]) + Math.Abs(a[1] - b[1]) != 1) { nodesOk = false; yield return $"{where}: [{a[0]}, {a[1]}] to [{b[0]}, {b[1]}] is not one street"; }
            }
            if (!nodesOk) continue;
            if (l.From < 20 || l.To < 60 || l.To > TownMap.Block - 20) yield return $"{where}: from and to must lie along the street, clear of the junctions";
            if (!Ends.Contains(l.End)) yield return $"{where}: end '{l.End}' is none of {string.Join(", ", Ends)}";
            if (l.Length < MinimumRoute) yield return $"{where}: the route is {l.Length:0} m, shorter than {MinimumRoute:0} m";
            // The number of streets, which is also the index of the last node. With five nodes it
            // is 4: junctions 1 to 3 have a street on both sides, and spots may use streets 0 to
            // 3.
            int inner = l.Nodes.Count - 1;
            foreach (var k in l.Left.Concat(l.Right).Concat(l.Light))
                if (k < 1 || k >= inner) yield return $"{where}: junction {k} is not inside the route";
            // The range is tested again because the loop above reports a bad junction but doesn't
            // remove it, and TurnAt would index outside Nodes for it.
            foreach (var k in l.Left) if (k >= 1 && k < inner && l.TurnAt(k) != -1) yield return $"{where}: the route does not turn left at junction {k}";
            foreach (var k in l.Right) if (k >= 1 && k < inner && l.TurnAt(k) != 1) yield return $"{where}: the route does not turn right at junction {k}";
            // Puts the optional spots and the checkpoints through the same test under their own
            // names. The cast to a nullable type lets the two sequences join, and spots left out
            // of the text are null and skipped.
            foreach (var (name, spot) in new[] { ("zebra", l.Zebra), ("railway", l.Railway), ("animals", l.Animals), ("warning", l.Warning), ("failBay", l.FailBay) }
                         .Concat(l.Checkpoints.Select(c => ("checkpoint", (SpotDesign?)c))))
            {
                if (spot == null) continue;
                if (spot.Street < 0 || spot.Street >= inner) yield return $"{where}: the {name} lies on street {spot.Street}, which is not on the route";
                else if (spot.At < 40 || spot.At > TownMap.Block - 40) yield return $"{where}: the {name} must lie clear of the junctions (40 m)";
            }
            // One left, right or light entry is enough to make a level judged. It then needs a
            // failBay, unless it ends with a verdict; a level with none of the three may leave it
            // out.
            bool judged = l.Left.Count + l.Right.Count + l.Light.Count > 0;
            if (judged && l.End != "verdict" && l.FailBay == null) yield return $"{where}: a judged manoeuvre needs a failBay for stage 2";
        }
    }
}
