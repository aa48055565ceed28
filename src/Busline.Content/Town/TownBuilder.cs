/*
 * Draws the town into four mesh builders and creates scene objects for the things that need a
 * collider or a label of their own. A scene constructs the builder, reserves ground, adds shelters
 * or extra trees, and then calls BuildAll once, which places everything in turn and finishes by
 * turning the builders into meshes. Anything added to a builder after that is not drawn, because
 * the meshes hold copies. The placing steps share the reserved rectangles and one seeded random
 * sequence, so the order of calls decides how the town looks. Positions, directions and street
 * widths come from TownMap.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Town;

/// <summary>
/// Builds the shared town: ground, streets with lane markings, kerbs and pavements, junctions with
/// zebra crossings, buildings, trees, street lamps and benches, and traffic that keeps to its lane.
/// Static geometry is merged into a handful of meshes; every building has a solid collider.
/// </summary>
public sealed class TownBuilder
{
    public static readonly Color Asphalt = new(58, 62, 70);
    public static readonly Color Paving = new(176, 172, 164);
    public static readonly Color KerbStone = new(214, 210, 200);
    public static readonly Color MarkWhite = new(240, 240, 236);
    public static readonly Color MarkYellow = new(245, 196, 40);
    public static readonly Color Grass = new(112, 168, 84);

    private static readonly Color[] Facades =
    {
        new(232, 196, 150), new(208, 120, 96), new(150, 178, 204), new(236, 226, 204), new(170, 152, 196),
        new(120, 160, 150), new(228, 170, 90), new(196, 200, 206), new(180, 110, 110), new(250, 240, 214),
    };

    private readonly Scene _scene;
    private readonly GameObject _root;
    /// <summary>
    /// Each entry has its smaller X and Z first, because Reserve sorts the corners it is given and
    /// IsReserved relies on that. The list is read while BuildAll places things, so a rectangle
    /// added afterwards has no effect on them.
    /// </summary>
    private readonly List<(float X0, float Z0, float X1, float Z1)> _reserved = new();
    /// <summary>
    /// One sequence feeds building sizes, gaps, facades and trees, so each draw shifts those after
    /// it. A building or tree skipped for reserved ground also skips its own draws, so a new
    /// Reserve call can change the town far away from that rectangle.
    /// </summary>
    private readonly Random _rand = new(20240601); // fixed: the town is the same every run

    /// <summary>
    /// The builders hold drawing only. Whatever must be solid also needs a scene object with a
    /// collider, as Building and RoadClosed create.
    /// </summary>
    public MeshBuilder Ground { get; } = new();
    public MeshBuilder Marks { get; } = new();
    public MeshBuilder Solids { get; } = new();
    public MeshBuilder Greens { get; } = new();

    public GameObject Root => _root;

    public TownBuilder(Scene scene, GameObject? parent = null)
    {
        _scene = scene;
        _root = scene.Create("Town", parent);
    }

    /// <summary>Keep buildings and trees out of a ground rectangle (a station forecourt, the airport).</summary>
    public void Reserve(float x0, float z0, float x1, float z1) =>
        _reserved.Add((Math.Min(x0, x1), Math.Min(z0, z1), Math.Max(x0, x1), Math.Max(z0, z1)));

    /// <summary>
    /// Tests a single point against each rectangle grown by margin on all sides, edges included.
    /// For a rectangle from x = 0 to 10 and a margin of 4, both x = -4 and x = 14 still count as
    /// reserved if z is inside too.
    /// </summary>
    private bool IsReserved(float x, float z, float margin = 0) =>
        _reserved.Any(r => x >= r.X0 - margin && x <= r.X1 + margin && z >= r.Z0 - margin && z <= r.Z1 + margin);

    /// <summary>
    /// Flush has to come last because it copies what the other steps have gathered. Buildings,
    /// Trees and Boundary draw random numbers, so swapping them gives a different town, and a
    /// second call would place everything twice.
    /// </summary>
    public void BuildAll()
    {
        Terrain();
        Streets();
        Buildings();
        Trees();
        Furniture();
        Boundary();
        Flush();
    }

    /// <summary>Where the town's wooded bank stands, all round: nothing drives past it.</summary>
    public const float WorldMin = -260f, WorldMax = 740f;

    /// <summary>
    /// The banks lie just outside the world limits, with their inner faces at -260 and 740. Their
    /// middle, 240, is also the centre of the grid.
    /// </summary>
    private void Boundary()
    {
        const float height = 7f, width = 12f;
        var bank = new Color(104, 122, 70);
        // The extra width makes neighbouring banks overlap at the corners instead of leaving a
        // gap: the span is 1012, so each runs from -266 to 746.
        float span = WorldMax - WorldMin + width;
        float mid = (WorldMin + WorldMax) / 2;
        foreach (var (c, size) in new[]
        {
            (new Vector3(mid, 0, WorldMin - width / 2), new Vector3(span, height, width)),
            (new Vector3(mid, 0, WorldMax + width / 2), new Vector3(span, height, width)),
            (new Vector3(WorldMin - width / 2, 0, mid), new Vector3(width, height, span)),
            (new Vector3(WorldMax + width / 2, 0, mid), new Vector3(width, height, span)),
        })
        {
            Greens.Box(c, size, 0, bank, Grass);
            // Box takes a bottom centre, but the collider is centred on its object, so the object
            // is raised by half the height.
            var o = _scene.Create("WoodedBank", _root, c + new Vector3(0, height / 2, 0));
            o.IsStatic = true;
            o.AddComponent(new BoxCollider { Size = size });
            // A row of trees along its top and one at its foot, so it reads as woods rather than a wall.
            bool alongX = size.X > size.Z;
            // t runs from -500 to 492 in steps of 16, which gives 63 places on each bank.
            for (float t = -span / 2 + 6; t < span / 2 - 6; t += 16)
            {
                var top = c + (alongX ? new Vector3(t, 0, 0) : new Vector3(0, 0, t));
                TreeAt(top + new Vector3(0, height, 0), 1.6f);
                // The foot tree is moved 8 m along, halfway to the next one on top, and stands 3 m
                // in front of the inner face. The sign turns it towards the town: positive for a
                // bank below the middle, negative for one above.
                var foot = top + (alongX ? new Vector3(8, 0, c.Z < mid ? width / 2 + 3 : -width / 2 - 3) : new Vector3(c.X < mid ? width / 2 + 3 : -width / 2 - 3, 0, 8));
                if (!IsReserved(foot.X, foot.Z, 4)) TreeAt(foot, 1.2f);
            }
        }
        // The street stubs into the suburbs end at road barriers.
        for (int k = 0; k < TownMap.Nodes; k++)
            foreach (var (end, dir) in new[]
            {
                (TownMap.Node(k, 0) - Vector3.UnitZ * 140, -Vector3.UnitZ), (TownMap.Node(k, 2) + Vector3.UnitZ * 140, Vector3.UnitZ),
                (TownMap.Node(0, k) - Vector3.UnitX * 140, -Vector3.UnitX), (TownMap.Node(2, k) + Vector3.UnitX * 140, Vector3.UnitX),
            })
                RoadClosed(end - dir * 2, dir);
    }

    /// <summary>
    /// Puts a striped barrier across a street. Boundary calls it 2 m before the end of each
    /// suburban stub, with dir pointing out of town.
    /// </summary>
    private void RoadClosed(Vector3 at, Vector3 dir)
    {
        var right = TownMap.RightOf(dir);
        float yaw = TownMap.Heading(dir);
        float half = TownMap.HalfRoad + TownMap.Kerb;
        // x is one edge of a 1.4 m plank and p is its middle. Starting from -7.3, the loop lays 11
        // planks.
        for (float x = -half; x < half - 0.1f; x += 1.4f)
        {
            var p = at + right * (x + 0.7f);
            // The division recovers the plank's index. Rounding absorbs the error that builds up
            // from adding 1.4 repeatedly; a plain cast could fall to the index below and break the
            // alternation.
            bool red = ((int)MathF.Round((x + half) / 1.4f)) % 2 == 0;
            Solids.Box(p + new Vector3(0, 0.55f, 0), new Vector3(1.4f, 0.35f, 0.12f), yaw, red ? new Color(220, 40, 40) : MarkWhite);
        }
        foreach (float side in new[] { -1f, 1f })
            Solids.Box(at + right * side * half, new Vector3(0.15f, 1.1f, 0.15f), yaw, new Color(90, 90, 96));
        // One collider serves for all the planks and posts. It is 1.2 m tall and centred at 0.6,
        // so it reaches down to the ground.
        var o = _scene.Create("RoadClosed", _root, at + new Vector3(0, 0.6f, 0));
        o.localRotation = TownMap.Facing(dir);
        o.IsStatic = true;
        o.AddComponent(new BoxCollider { Size = new Vector3(2 * half, 1.2f, 0.4f) });
    }

    private void Terrain()
    {
        // The collider is 1 m thick and centred at -0.5, which puts its top at y = 0, level with
        // the grass. It spans -560 to 1040 on both axes, well past the wooded banks. Streets adds
        // no colliders, so this is also what lies under the roads.
        var ground = _scene.Create("Ground", _root, new Vector3(240, -0.5f, 240));
        ground.IsStatic = true;
        ground.AddComponent(new BoxCollider { Size = new Vector3(1600, 1, 1600), Friction = 1f });
        var grass = _scene.Create("Grass", _root, new Vector3(240, 0, 240));
        grass.localScale = new Vector3(1600, 1, 1600);
        grass.IsStatic = true;
        grass.AddComponent(new MeshRenderer { Shape = Shape.Plane, Color = Grass });
    }

    /// <summary>
    /// Yields each street between neighbouring junctions once, 12 for the 3 by 3 grid, and from the
    /// lower node to the higher, so a direction is either +X or +Z. Buildings and Trees draw random
    /// numbers as they walk this list, so its order shapes the town.
    /// </summary>
    private IEnumerable<((int, int) A, (int, int) B)> Segments()
    {
        for (int i = 0; i < TownMap.Nodes; i++)
            for (int j = 0; j < TownMap.Nodes; j++)
            {
                if (i + 1 < TownMap.Nodes) yield return ((i, j), (i + 1, j));
                if (j + 1 < TownMap.Nodes) yield return ((i, j), (i, j + 1));
            }
    }

    private void Streets()
    {
        float hr = TownMap.HalfRoad, edge = hr + TownMap.Kerb, walk = edge + TownMap.Pavement;
        foreach (var (a, b) in Segments()) Street(TownMap.Node(a), TownMap.Node(b), true, true);
        // Streets run on past the edge of the grid into the suburbs.
        for (int k = 0; k < TownMap.Nodes; k++)
        {
            // The junction is passed first, so only that end is trimmed. The 140 m must agree with
            // Boundary, which places the barriers by it, and the indices 0 and 2 are the outer
            // nodes only while Nodes is 3.
            Street(TownMap.Node(k, 0), TownMap.Node(k, 0) - Vector3.UnitZ * 140, true, false);
            Street(TownMap.Node(k, 2), TownMap.Node(k, 2) + Vector3.UnitZ * 140, true, false);
            Street(TownMap.Node(0, k), TownMap.Node(0, k) - Vector3.UnitX * 140, true, false);
            Street(TownMap.Node(2, k), TownMap.Node(2, k) + Vector3.UnitX * 140, true, false);
        }
        for (int i = 0; i < TownMap.Nodes; i++)
            for (int j = 0; j < TownMap.Nodes; j++)
            {
                var c = TownMap.Node(i, j);
                // Flat layers are separated by height so that they do not flicker through each
                // other: asphalt at 0.02, street lines at 0.03, crossings at 0.035, bus bays at
                // 0.036 and paving at 0.12.
                Ground.Flat(c, Vector3.UnitZ, hr, hr, 0.02f, Asphalt);
                foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                {
                    var corner = c + new Vector3(sx * (walk + hr) / 2 + sx * 0.0f, 0, sz * (walk + hr) / 2);
                    // Fills the corner between two pavements with a square from 7 to 11.8 m out on
                    // both axes: its centre is at 9.4 and its half size is 2.4.
                    Ground.Flat(c + new Vector3(sx * (hr + walk) / 2, 0, sz * (hr + walk) / 2), Vector3.UnitZ, (walk - hr) / 2, (walk - hr) / 2, 0.12f, Paving);
                    _ = corner;
                }
                // Zebra crossings on every arm of the junction.
                foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var mouth = c + dir * (hr + 3.5f);
                    var across = TownMap.RightOf(dir);
                    // Lays 11 stripes, from -6.4 to 5.6 across the road, each 0.6 m wide with an
                    // equal gap. They are 3.2 m long and lie 8.9 to 12.1 m from the junction's
                    // centre.
                    for (float o = -hr + 0.6f; o < hr - 0.3f; o += 1.2f)
                        Marks.Flat(mouth + across * o, dir, 1.6f, 0.3f, 0.035f, MarkWhite);
                    // Stop line on the lanes that enter the junction (the left half seen from the junction).
                    Marks.Flat(mouth + dir * 2.4f - across * (hr / 2), across, hr / 2, 0.25f, 0.035f, MarkWhite);
                }
            }
    }

    /// <summary>A street from junction a to b (or out into the suburbs), with its markings, kerbs and pavements.</summary>
    private void Street(Vector3 a, Vector3 b, bool fromJunction, bool toJunction)
    {
        float hr = TownMap.HalfRoad, edge = hr + TownMap.Kerb;
        var dir = Vector3.Normalize(b - a);
        var right = TownMap.RightOf(dir);
        float len = Vector3.Distance(a, b);
        // A junction end is cut back by half a road, since Streets lays the junction's square
        // itself. For 240 m between two junctions the street runs from 7 to 233, so half is 113
        // and mid is at 120.
        float s0 = fromJunction ? hr : 0, s1 = toJunction ? len - hr : len;
        float half = (s1 - s0) / 2;
        var mid = a + dir * (s0 + half);
        Ground.Flat(mid, dir, half, hr, 0.02f, Asphalt);
        // Double yellow centre line; dashed white lane lines.
        Marks.Flat(mid + right * 0.18f, dir, half - 7, 0.08f, 0.03f, MarkYellow);
        // Both centre lines stop 7 m short of the street's ends, 14 m from a junction's centre,
        // which keeps them clear of the stop line at 12.9.
        Marks.Flat(mid - right * 0.18f, dir, half - 7, 0.08f, 0.03f, MarkYellow);
        // Dashes are 3 m long and repeat every 9 m, the first covering 15 to 18 m from a junction.
        // At an offset of one lane they divide the two lanes on each side.
        for (float s = s0 + 8; s < s1 - 10; s += 9)
            foreach (float side in new[] { -1f, 1f })
                Marks.Flat(a + dir * (s + 1.5f) + right * side * TownMap.Lane, dir, 1.5f, 0.08f, 0.03f, MarkWhite);
        foreach (float side in new[] { -1f, 1f })
        {
            // Kerb stones, then the pavement behind them.
            Solids.Box(mid + right * side * (hr + TownMap.Kerb / 2), new Vector3(TownMap.Kerb, 0.15f, 2 * half), TownMap.Heading(dir), KerbStone);
            Ground.Flat(mid + right * side * (edge + TownMap.Pavement / 2), dir, half, TownMap.Pavement / 2, 0.12f, Paving);
            // Edge line.
            Marks.Flat(mid + right * side * (hr - 0.35f), dir, half - 6, 0.08f, 0.03f, MarkWhite);
        }
    }

    private void Buildings()
    {
        float setback = TownMap.HalfRoad + TownMap.Kerb + TownMap.Pavement + 3f;
        // Frontages: each street side between junctions, and the outer sides of the grid.
        foreach (var (a, b) in Segments())
            foreach (float side in new[] { -1f, 1f })
                Frontage(TownMap.Node(a), TownMap.Node(b), side, setback);
    }

    /// <summary>
    /// Walks along one side of a street, drawing a random plot at each step and building on it
    /// unless a test rules it out.
    /// </summary>
    private void Frontage(Vector3 a, Vector3 b, float side, float setback)
    {
        var dir = Vector3.Normalize(b - a);
        var right = TownMap.RightOf(dir) * side;
        float len = Vector3.Distance(a, b);
        float s = setback + 4;
        while (s < len - setback - 12)
        {
            float w = 14 + (float)_rand.NextDouble() * 16;
            float d = 12 + (float)_rand.NextDouble() * 12;
            // Squaring the draw favours low buildings. Heights run from 7 to 41 m, and a draw of
            // 0.5 gives 15.5 rather than 24.
            float h = 7 + (float)Math.Pow(_rand.NextDouble(), 2) * 34;
            // The three sizes are already drawn when this ends the row. On a 240 m street s starts
            // at 18.8 and a plot has to end by 225.2.
            if (s + w > len - setback) break;
            var centre = a + dir * (s + w / 2) + right * (setback + d / 2);
            // Buildings behind a frontage may meet those of the crossing street; skip any that would overlap it.
            bool nearCross = (s < setback + 2 * d) || (s + w > len - setback - 2 * d);
            // Near a crossing only plots with d up to 16 are built. For the first plot, at s =
            // 18.8, a d of 20 puts the limit at 54.8, so it is skipped; a d of 14 is also near,
            // with a limit of 42.8, but is kept.
            if (!IsReserved(centre.X, centre.Z, 8) && !(nearCross && d > 16))
                Building(centre, new Vector3(w, h, d), TownMap.Heading(dir));
            // The walk moves on whether or not something was built, so a skipped plot stays as a
            // gap.
            s += w + 3 + (float)_rand.NextDouble() * 6;
        }
    }

    private void Building(Vector3 bottom, Vector3 size, float yaw)
    {
        var color = Facades[_rand.Next(Facades.Length)];
        Solids.Box(bottom, size, yaw, color, new Color(110, 110, 118));
        // Window bands on every floor, all the way round.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var glass = new Color(70, 96, 128);
        // A 7 m building gets two bands, at 2.2 and 5.5 m.
        for (float y = 2.2f; y < size.Y - 1.2f; y += 3.3f)
            foreach (var (nx, nz, span) in new[] { (0f, 1f, size.X), (0f, -1f, size.X), (1f, 0f, size.Z), (-1f, 0f, size.Z) })
            {
                var n = Vector3.Transform(new Vector3(nx, 0, nz), q);
                var along = Vector3.Transform(new Vector3(nz, 0, -nx), q);
                // Picks the half size along the wall's normal and adds 3 cm, so the glass lies in
                // front of the wall and does not flicker against it.
                float half = (nx == 0 ? size.Z : size.X) / 2 + 0.03f;
                var c = bottom + n * half + new Vector3(0, y, 0);
                var hs = along * (span / 2 - 1.2f);
                var up = new Vector3(0, 1.3f, 0);
                // The corners run the same way round as those of the side faces in Box. Add builds
                // one-sided meshes, so the reverse order would let the renderer drop the glass.
                Solids.Quad(c - hs, c + hs, c + hs + up, c - hs + up, glass);
            }
        var o = _scene.Create("Building", _root, bottom + new Vector3(0, size.Y / 2, 0));
        o.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        o.IsStatic = true;
        o.AddComponent(new BoxCollider { Size = size });
    }

    private void Trees()
    {
        // This comes to 10.6 m from the centre line, inside the pavement's outer edge at 11.8.
        float off = TownMap.HalfRoad + TownMap.Kerb + TownMap.Pavement - 1.2f;
        foreach (var (a, b) in Segments())
        {
            var pa = TownMap.Node(a); var dir = TownMap.Direction(a, b);
            for (float s = 30; s < TownMap.Block - 30; s += 22)
                foreach (float side in new[] { -1f, 1f })
                {
                    // Adding side * 5 staggers the pair, so the two trees stand 10 m apart along
                    // the street rather than face to face.
                    var p = pa + dir * (s + side * 5) + TownMap.RightOf(dir) * side * off;
                    if (IsReserved(p.X, p.Z, 4)) continue;
                    Tree(p);
                }
        }
        // Parks at the town's edge.
        for (int k = 0; k < 70; k++)
        {
            // Both coordinates are drawn before any test, so a rejected try still uses two
            // numbers. The 70 tries fall between -120 and 600, and fewer trees than that are
            // planted when some are rejected.
            float x = -120 + (float)_rand.NextDouble() * 720, z = -120 + (float)_rand.NextDouble() * 720;
            // The grid lines are treated as endless, which also keeps trees off the stubs: (-60,
            // 250) is rejected for being 10 m from z = 240, while (-60, 100) passes.
            bool onStreet = Enumerable.Range(0, 3).Any(n => MathF.Abs(x - n * TownMap.Block) < 24 || MathF.Abs(z - n * TownMap.Block) < 24);
            bool inTown = x > -30 && x < 510 && z > -30 && z < 510;
            if (onStreet || inTown || IsReserved(x, z, 6)) continue;
            Tree(new Vector3(x, 0, z));
        }
    }

    public void Tree(Vector3 p) => TreeAt(p, 1f);

    /// <summary>A low-poly tree, <paramref name="scale"/> times the street trees' size.</summary>
    public void TreeAt(Vector3 p, float scale)
    {
        // Each tree takes three draws, for height, leaf colour and crown angle, so an extra tree
        // before BuildAll changes what follows.
        float h = (2.2f + (float)_rand.NextDouble() * 1.2f) * scale;
        // h already includes the scale, so only the trunk's thickness is multiplied here.
        Greens.Box(p, new Vector3(0.35f, h, 0.35f) * new Vector3(scale, 1, scale), 0, new Color(110, 78, 52));
        var leaf = Color.Lerp(new Color(58, 132, 62), new Color(96, 160, 70), (float)_rand.NextDouble());
        // The crown starts below the trunk's top and the upper block starts inside the crown, so
        // no gap shows. At scale 1 with h = 3 they cover 2.6 to 5.2 and 5.0 to 6.4.
        Greens.Box(p + new Vector3(0, h - 0.4f * scale, 0), new Vector3(3.2f, 2.6f, 3.2f) * scale, 45 * (float)_rand.NextDouble(), leaf);
        Greens.Box(p + new Vector3(0, h + 2.0f * scale, 0), new Vector3(2.0f, 1.4f, 2.0f) * scale, 45, MeshBuilder.Lighter(leaf));
    }

    private void Furniture()
    {
        float off = TownMap.HalfRoad + TownMap.Kerb + 0.6f;
        foreach (var (a, b) in Segments())
        {
            var pa = TownMap.Node(a); var dir = TownMap.Direction(a, b);
            var right = TownMap.RightOf(dir);
            for (float s = 40; s < TownMap.Block - 30; s += 45)
                foreach (float side in new[] { -1f, 1f })
                {
                    // Lamps on the left are shifted by 22 m, about half the 45 m spacing, so the
                    // two sides alternate: 40, 85, 130, 175 against 62, 107, 152, 197.
                    var p = pa + dir * (s + (side > 0 ? 0 : 22)) + right * side * off;
                    if (IsReserved(p.X, p.Z, 2)) continue;
                    StreetLamp(p, -right * side);
                }
        }
        // Traffic lights on the corners of every junction, unless the scene brings working ones.
        if (SignalPoles)
        for (int i = 0; i < TownMap.Nodes; i++)
            for (int j = 0; j < TownMap.Nodes; j++)
            {
                var c = TownMap.Node(i, j);
                // At 8.2 m out on both axes the poles stand on the corner paving, behind the kerb.
                float k = TownMap.HalfRoad + 1.2f;
                foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                    SignalPole(c + new Vector3(sx * k, 0, sz * k));
            }
    }

    private void StreetLamp(Vector3 p, Vector3 towardsRoad)
    {
        var grey = new Color(70, 74, 82);
        Solids.Box(p, new Vector3(0.18f, 7f, 0.18f), 0, grey);
        // The box is not turned, so the arm is lengthened along whichever axis points at the road;
        // Abs keeps the size positive for either direction. This works because streets run along X
        // or Z: a direction of -X gives an arm 1.96 m long.
        Solids.Box(p + towardsRoad * 0.9f + new Vector3(0, 6.9f, 0), new Vector3(0.16f, 0.16f, 0.16f) + Vector3.Abs(towardsRoad) * 1.8f, 0, grey);
        Solids.Box(p + towardsRoad * 1.7f + new Vector3(0, 6.7f, 0), new Vector3(0.6f, 0.2f, 0.6f), 0, new Color(255, 240, 190));
    }

    /// <summary>Set false before <see cref="BuildAll"/> in a scene whose junctions carry working lights.</summary>
    public bool SignalPoles { get; set; } = true;

    private void SignalPole(Vector3 p)
    {
        // The decorative poles' lamps are dark: a lamp that never changes must not read as a signal.
        Solids.Box(p, new Vector3(0.2f, 3.4f, 0.2f), 0, new Color(50, 52, 58));
        Solids.Box(p + new Vector3(0, 3.4f, 0), new Vector3(0.5f, 1.3f, 0.5f), 0, new Color(30, 30, 34));
        // The lamp bands are 0.56 m wide against the housing's 0.5, so they stand out 3 cm on each
        // side and stay visible.
        Solids.Box(p + new Vector3(0, 4.25f, 0), new Vector3(0.56f, 0.3f, 0.56f), 0, new Color(84, 30, 30));
        Solids.Box(p + new Vector3(0, 3.5f, 0), new Vector3(0.56f, 0.3f, 0.56f), 0, new Color(30, 64, 40));
    }

    /// <summary>A bus shelter with a bench, a glass back, a roof and the stop's sign, facing the road.</summary>
    public void Shelter(Vector3 kerbPoint, Vector3 roadDir, string stopName)
    {
        // The shelter goes to the right of roadDir, away from the road. roadDir should have unit
        // length, since the posts, sign and bay are offset by multiples of it. Call this before
        // BuildAll, or only the label will appear.
        var right = TownMap.RightOf(roadDir);
        var p = kerbPoint + right * 2.6f;
        float yaw = TownMap.Heading(roadDir);
        var frame = new Color(40, 90, 160);
        Solids.Box(p + right * 1.1f, new Vector3(0.08f, 2.4f, 4.2f), yaw, new Color(150, 200, 230));
        Solids.Box(p + new Vector3(0, 2.4f, 0) + right * 0.3f, new Vector3(2.2f, 0.14f, 4.6f), yaw, frame);
        foreach (float e in new[] { -2.2f, 2.2f })
            Solids.Box(p + roadDir * e + right * 1.05f, new Vector3(0.12f, 2.4f, 0.12f), yaw, frame);
        Solids.Box(p + right * 0.7f, new Vector3(0.5f, 0.45f, 3.0f), yaw, new Color(150, 100, 60));
        var sign = p - right * 1.6f + roadDir * 3.2f;
        Solids.Box(sign, new Vector3(0.1f, 2.9f, 0.1f), yaw, new Color(60, 60, 66));
        Solids.Box(sign + new Vector3(0, 2.5f, 0), new Vector3(0.1f, 0.7f, 0.7f), yaw, new Color(30, 130, 220));
        var label = _scene.Create("StopSign", _root, sign + new Vector3(0, 3.3f, 0));
        label.AddComponent(new WorldLabel { Text = "BUS  " + stopName, Height = 0.5f, Color = Color.White });
        // The bay: a yellow box marking on the kerb lane.
        var bay = kerbPoint - right * (TownMap.HalfRoad + TownMap.Kerb - TownMap.OuterLane);
        // The bay is centred on the kerb-side lane provided kerbPoint lies on the kerb's outer
        // edge: 7.3 - 2.05 = 5.25 m from the centre line. It is 14 m long and 3.2 m wide, with no
        // line on the kerb side.
        Marks.Flat(bay + roadDir * 7f, roadDir, 0.1f, 1.6f, 0.036f, MarkYellow);
        Marks.Flat(bay - roadDir * 7f, roadDir, 0.1f, 1.6f, 0.036f, MarkYellow);
        Marks.Flat(bay - right * 1.6f, roadDir, 7f, 0.1f, 0.036f, MarkYellow);
    }

    /// <summary>
    /// Build copies each builder's lists into arrays, so this must follow all drawing. Running it
    /// again would add a second set of meshes over the first.
    /// </summary>
    private void Flush()
    {
        Add("Roads", Ground);
        Add("Markings", Marks);
        Add("Blocks", Solids);
        Add("Trees", Greens);
    }

    private void Add(string name, MeshBuilder mb)
    {
        var o = _scene.Create(name, _root);
        o.IsStatic = true;
        // Boxes, window bands on their walls and flats on the ground: nothing here is seen from behind.
        o.AddComponent(new MeshRenderer { Shape = Shape.Mesh, Mesh = mb.Build(closed: true), Color = Color.White });
    }

    /// <summary>A flat-coloured box part.</summary>
    public static GameObject Part(Scene scene, GameObject parent, string name, Shape shape, Vector3 localPos, Vector3 scale, Color color)
    {
        // The part is an object of its own rather than merged geometry, and its position is
        // relative to parent, so it can move with it, as the parts of a car do.
        var o = scene.Create(name, parent, localPos);
        o.localScale = scale;
        o.AddComponent(new MeshRenderer { Shape = shape, Color = color });
        return o;
    }
}
