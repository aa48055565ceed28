/*
 * Assembles the depot scenery from boxes and cylinders and letters its bay signs. The hall's shell
 * is sized from the bay count and spacing; then each bay gets its floor paint, door, bench, stores
 * and lights from helpers that take the bay's x and place their parts relative to it. These
 * helpers go through one function that creates a static object with a renderer under a common
 * root. Many positions depend on each other by plain numbers, such as beams over light cables, so
 * related parts have to be moved together. Sign pictures are drawn on a canvas once per text and
 * shared from a locked cache.
 */
using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Art;

/// <summary>
/// The bus depot behind the menu and the garage: one bay per bus along the x axis, each with a
/// roller door and a sign in the back wall, painted bay lines, a workbench, a tool chest, tyres and
/// drums, steel columns between the bays and strip lights above. Low-poly, flat-shaded boxes and
/// cylinders in one bright palette; 1 unit is 1 m, the floor is y = 0.
/// </summary>
public static class DepotHall
{
    /// <summary>
    /// The z of the wall's front face. Things on the wall are placed at small positive offsets from
    /// it, and the offsets decide which covers which.
    /// </summary>
    public const float BackWallZ = -24f;
    /// <summary>
    /// The bench and the stores are placed from the door's edge, so a wider door pushes them
    /// towards the neighbouring bays.
    /// </summary>
    public const float DoorWidth = 7f, DoorHeight = 5.5f;

    // The palette: light walls, steel blue, depot yellow, warm wood, signal red.
    private static readonly Color Floor = new(150, 156, 166);
    private static readonly Color BayPaint = new(126, 134, 148);
    private static readonly Color Wall = new(222, 226, 232);
    private static readonly Color Wainscot = new(52, 84, 140);
    private static readonly Color SteelBlue = new(43, 89, 195);
    private static readonly Color Yellow = new(255, 186, 20);
    private static readonly Color Dark = new(44, 48, 56);
    private static readonly Color DoorSteel = new(198, 206, 216);
    private static readonly Color DoorSlat = new(168, 178, 192);
    private static readonly Color Wood = new(206, 150, 90);
    private static readonly Color Peg = new(214, 186, 138);
    private static readonly Color Red = new(214, 64, 52);
    private static readonly Color Glass = new(190, 222, 246);
    private static readonly Color Lamp = new(255, 248, 226);

    /// <summary>Build the hall for <paramref name="bays"/> buses spaced <paramref name="spacing"/> apart, bay i at x = i × spacing.</summary>
    public static void Build(Scene scene, int bays, float spacing, IReadOnlyList<float> busLengths)
    {
        var root = scene.Create("DepotHall");
        root.IsStatic = true;
        // The shell runs one spacing past the first bay, up to one past the last, plus 30 m at
        // each end: 3 bays at 20 m give x0 = -20, x1 = 60, a length of 140 and a middle of 20, so
        // it spans -50 to 90.
        float x0 = -spacing, x1 = bays * spacing;
        float length = x1 - x0 + 60, mid = (x0 + x1) / 2;

        // The top face lies at y = -0.1 + 0.1 = 0, the level the other parts stand on.
        Part(scene, root, "Floor", Shape.Box, new Vector3(mid, -0.1f, -4), new Vector3(length, 0.2f, 90), Floor);
        // Set back by half its thickness so that its front face lies exactly at BackWallZ.
        Part(scene, root, "BackWall", Shape.Box, new Vector3(mid, 6, BackWallZ - 0.25f), new Vector3(length, 12, 0.5f), Wall);
        Part(scene, root, "Wainscot", Shape.Box, new Vector3(mid, 0.6f, BackWallZ + 0.02f), new Vector3(length, 1.2f, 0.06f), Wainscot);
        Part(scene, root, "WallBand", Shape.Box, new Vector3(mid, 9.8f, BackWallZ + 0.05f), new Vector3(length, 0.6f, 0.1f), Yellow, lit: false);
        // The spacing must be positive for this loop to advance, and above 6 for the windows to
        // have a width. At 20 m they are 7 m wide, one every 10 m, with 3 m of wall between them.
        for (float wx = x0 - 20; wx <= x1 + 20; wx += spacing / 2)
            Part(scene, root, "WallWindow", Shape.Box, new Vector3(wx, 8.5f, BackWallZ + 0.04f), new Vector3(spacing / 2 - 3, 1.6f, 0.06f), Glass, lit: false);

        // Roof beams carry the strip lights.
        foreach (float bz in new[] { 2.2f, -2.2f, -9.8f, -14.2f })
            Part(scene, root, "RoofBeam", Shape.Box, new Vector3(mid, 12.1f, bz), new Vector3(length, 0.5f, 0.35f), SteelBlue);
        // Boundaries lie half a spacing beside the bays, starting left of the first. With 3 bays
        // at 20 m they fall at x = -10, 10, 30, 50 and 70, so one stands beyond the last bay's
        // right-hand boundary.
        for (int i = -1; i <= bays; i++)
        {
            float px = i * spacing + spacing / 2;
            Column(scene, root, px);
            Part(scene, root, "BayBoundary", Shape.Box, new Vector3(px, 0.01f, -4), new Vector3(0.2f, 0.02f, 36), Color.White, lit: false);
        }
        for (int i = 0; i < bays; i++)
        {
            float x = i * spacing;
            // A bay without an entry in the list is painted for a 12 m bus.
            float len = i < busLengths.Count ? busLengths[i] : 12f;
            Bay(scene, root, x, len);
            Door(scene, root, x, i + 1);
            // The tool chest reaches 9.1 m to the right of the bay's centre, and the next bay's
            // drums reach 7.7 m to the left of theirs, so bays need a spacing above 16.8 m to keep
            // them apart.
            Workbench(scene, root, x + DoorWidth / 2 + 3.2f);
            Stores(scene, root, x - DoorWidth / 2 - 2.6f, i);
            // Each light's cables hang 2.2 m either side of its z, so 0 and -12 match the roof
            // beams at 2.2, -2.2, -9.8 and -14.2. Moving a light means moving its beams.
            StripLight(scene, root, x, 0);
            StripLight(scene, root, x, -12);
        }
    }

    /// <summary>
    /// The position is that of the part's centre, so something standing on the floor needs y at
    /// half its height. The object is returned for callers that go on to change its renderer, as
    /// the sign and the strip light do.
    /// </summary>
    private static GameObject Part(Scene scene, GameObject parent, string name, Shape shape, Vector3 at, Vector3 size, Color color, bool lit = true)
    {
        var o = scene.Create(name, parent, at);
        o.IsStatic = true;
        o.AddComponent(new MeshRenderer { Shape = shape, Color = color, Size = size, Lit = lit });
        return o;
    }

    /// <summary>A steel column with a yellow and black guard round its foot.</summary>
    private static void Column(Scene scene, GameObject root, float x)
    {
        // 12 m tall and centred at y = 6, so it reaches from the floor to the roof beams.
        Part(scene, root, "Column", Shape.Box, new Vector3(x, 6, -20.6f), new Vector3(0.8f, 12, 0.8f), SteelBlue);
        for (int k = 0; k < 4; k++)
            Part(scene, root, "ColumnGuard", Shape.Box, new Vector3(x, 0.15f + k * 0.3f, -20.6f), new Vector3(1.2f, 0.3f, 1.2f), k % 2 == 0 ? Yellow : Dark);
    }

    /// <summary>The bay the bus stands in: a painted pad with yellow edges and a stop bar at the front.</summary>
    private static void Bay(Scene scene, GameObject root, float x, float busLength)
    {
        // Leaves 2 m beyond the bus at both ends: a 12 m bus gets a 16 m pad with the stop bar at
        // z = 8.
        float depth = busLength + 4, z = 0;
        Part(scene, root, "BayPad", Shape.Box, new Vector3(x, 0.005f, z), new Vector3(6.4f, 0.01f, depth), BayPaint);
        // The lines' tops lie at y = 0.018 and the pad's at 0.01; the difference keeps the two
        // surfaces from flickering through each other. The offset of 3.2 is half the pad's width.
        for (int s = -1; s <= 1; s += 2)
            Part(scene, root, "BayEdge", Shape.Box, new Vector3(x + s * 3.2f, 0.012f, z), new Vector3(0.22f, 0.012f, depth), Yellow, lit: false);
        Part(scene, root, "BayStop", Shape.Box, new Vector3(x, 0.012f, z + depth / 2), new Vector3(6.4f, 0.012f, 0.4f), Yellow, lit: false);
    }

    /// <summary>A roller door in the back wall with its frame and the bay's sign above.</summary>
    private static void Door(Scene scene, GameObject root, float x, int bay)
    {
        // Puts the door's face 0.1 in front of the wall, ahead of the wainscot's 0.05, so the door
        // hides the strip running behind it.
        float z = BackWallZ + 0.06f;
        Part(scene, root, "Door", Shape.Box, new Vector3(x, DoorHeight / 2, z), new Vector3(DoorWidth, DoorHeight, 0.08f), DoorSteel);
        // Twelve slats, from y = 0.4 to 5.35, just under the door's top at 5.5.
        for (float y = 0.4f; y < DoorHeight; y += 0.45f)
            Part(scene, root, "DoorSlat", Shape.Box, new Vector3(x, y, z + 0.05f), new Vector3(DoorWidth - 0.1f, 0.06f, 0.04f), DoorSlat);
        Part(scene, root, "DoorHandle", Shape.Box, new Vector3(x, 0.5f, z + 0.1f), new Vector3(1.2f, 0.12f, 0.08f), Dark);
        for (int s = -1; s <= 1; s += 2)
            Part(scene, root, "DoorJamb", Shape.Box, new Vector3(x + s * (DoorWidth / 2 + 0.2f), (DoorHeight + 0.4f) / 2, z + 0.06f), new Vector3(0.4f, DoorHeight + 0.4f, 0.16f), Yellow);
        // 0.8 wider than the door, so it ends flush with the outer sides of the two 0.4 m jambs.
        Part(scene, root, "DoorHead", Shape.Box, new Vector3(x, DoorHeight + 0.2f, z + 0.06f), new Vector3(DoorWidth + 0.8f, 0.4f, 0.3f), Dark);
        // Covers y = 5.95 to 7.55, between the door head and the windows that begin at 7.7. Its
        // 6.4 × 1.6 face has the 4:1 shape of the 320 × 80 picture, so the letters aren't
        // stretched.
        var sign = Part(scene, root, "BaySign", Shape.Box, new Vector3(x, DoorHeight + 1.25f, z + 0.08f), new Vector3(6.4f, 1.6f, 0.1f), Color.White, lit: false);
        sign.GetComponent<MeshRenderer>()!.Texture = BlockLetters.Sign("BUSLINE DEPOT", "BAY " + bay);
    }

    /// <summary>A wooden bench against the wall with a pegboard of tools and a red tool chest.</summary>
    private static void Workbench(Scene scene, GameObject root, float x)
    {
        // The top is 1 m deep, which leaves a 0.4 m gap to the wall.
        float z = BackWallZ + 0.9f;
        Part(scene, root, "BenchTop", Shape.Box, new Vector3(x, 0.92f, z), new Vector3(2.6f, 0.1f, 1.0f), Wood);
        Part(scene, root, "BenchShelf", Shape.Box, new Vector3(x, 0.25f, z), new Vector3(2.4f, 0.06f, 0.9f), Wood);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(scene, root, "BenchLeg", Shape.Box, new Vector3(x + sx * 1.2f, 0.45f, z + sz * 0.42f), new Vector3(0.08f, 0.9f, 0.08f), Dark);
        Part(scene, root, "Vice", Shape.Box, new Vector3(x - 0.9f, 1.07f, z + 0.3f), new Vector3(0.3f, 0.2f, 0.25f), SteelBlue);
        // Its face is 0.075 in front of the wall; the tools start at 0.08, so they show in front
        // of it.
        Part(scene, root, "Pegboard", Shape.Box, new Vector3(x, 2.0f, BackWallZ + 0.05f), new Vector3(2.6f, 1.4f, 0.05f), Peg);
        // Tools hanging on the board: spanners, a hammer, a saw.
        for (int k = 0; k < 6; k++)
            Part(scene, root, "Tool", Shape.Box, new Vector3(x - 1.0f + k * 0.4f, 2.05f, BackWallZ + 0.1f), new Vector3(0.08f, 0.5f + (k % 3) * 0.15f, 0.04f), k % 2 == 0 ? Dark : Red);
        // Its lower edge at y = 2.39 clears the tools that hang beneath it, the tallest of which
        // reaches 2.375.
        Part(scene, root, "Saw", Shape.Box, new Vector3(x + 0.3f, 2.5f, BackWallZ + 0.1f), new Vector3(0.9f, 0.22f, 0.03f), DoorSteel);
        Part(scene, root, "ToolChest", Shape.Box, new Vector3(x + 1.95f, 0.55f, z - 0.1f), new Vector3(0.9f, 1.1f, 0.6f), Red);
        for (int k = 0; k < 3; k++)
            Part(scene, root, "Drawer", Shape.Box, new Vector3(x + 1.95f, 0.3f + k * 0.3f, z + 0.21f), new Vector3(0.7f, 0.04f, 0.02f), Dark);
    }

    /// <summary>On the other side of the door: a stack of tyres and two oil drums.</summary>
    private static void Stores(Scene scene, GameObject root, float x, int bay)
    {
        float z = BackWallZ + 1.0f;
        // Tyres 0.3 high are stacked every 0.32, which leaves a 0.02 gap so that each one can be
        // told apart.
        for (int k = 0; k < 3; k++)
            Part(scene, root, "Tyre", Shape.Cylinder, new Vector3(x, 0.16f + k * 0.32f, z), new Vector3(1.0f, 0.3f, 1.0f), Dark);
        // The index counts from 0 here while the signs count from 1, so the bay signed 1 has the
        // blue drum and bay 2 the red one.
        Part(scene, root, "Drum", Shape.Cylinder, new Vector3(x - 1.3f, 0.45f, z + 0.1f), new Vector3(0.6f, 0.9f, 0.6f), bay % 2 == 0 ? SteelBlue : Red);
        Part(scene, root, "Drum", Shape.Cylinder, new Vector3(x - 1.3f, 0.45f, z + 0.8f), new Vector3(0.6f, 0.9f, 0.6f), Yellow);
    }

    private static void StripLight(Scene scene, GameObject root, float x, float z)
    {
        var o = Part(scene, root, "StripLight", Shape.Box, new Vector3(x, 7.4f, z), new Vector3(0.5f, 0.12f, 5f), Lamp, lit: false);
        o.GetComponent<MeshRenderer>()!.Emissive = true;
        Part(scene, root, "LightHousing", Shape.Box, new Vector3(x, 7.5f, z), new Vector3(0.7f, 0.12f, 5.2f), Dark);
        // The cables run from y = 7.5, inside the housing, to 11.9, just inside the beams whose
        // undersides are at 11.85.
        for (int s = -1; s <= 1; s += 2)
            Part(scene, root, "LightCable", Shape.Box, new Vector3(x, 9.7f, z + s * 2.2f), new Vector3(0.03f, 4.4f, 0.03f), Dark);
    }
}

/// <summary>Signs lettered in a blocky 5×7 face, drawn in code.</summary>
public static class BlockLetters
{
    /// <summary>
    /// Rows run from top to bottom, and '#' marks a filled cell. Each entry needs seven rows of
    /// five characters, because Write indexes them without checking, and letters must be entered in
    /// upper case.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
    };

    /// <summary>
    /// Finished signs by text. Read and written only under its own lock; a caller gets the shared
    /// picture, so drawing on it would change the sign wherever it is used.
    /// </summary>
    private static readonly Dictionary<string, Picture> Made = new();

    /// <summary>A blue sign with a yellow rim: a big first line and a smaller second one, both centred.</summary>
    public static Picture Sign(string top, string bottom)
    {
        // The line break keeps the two texts apart, so "AB" over "C" and "A" over "BC" have
        // different keys.
        string key = top + "\n" + bottom;
        // Scenes are built ahead on a worker too.
        lock (Made)
        {
            // The lock is held while drawing as well, so a second thread asking for the same sign
            // waits and then finds it here.
            if (Made.TryGetValue(key, out var p)) return p;
            var c = new Canvas("sign_" + key.Replace(' ', '_').Replace('\n', '_'), 320, 80, new Color(43, 89, 195));
            c.Rect(0, 0, 320, 5, new Color(255, 186, 20)).Rect(0, 75, 320, 5, new Color(255, 186, 20));
            // Seven rows of 4 pixels end at y = 40, and the second line runs from 54 to about 72,
            // clear of the lower rim at 75.
            Write(c, top, 12, 4, Color.White);
            Write(c, bottom, 54, 2.6f, new Color(255, 186, 20));
            Made[key] = c.Picture;
            return c.Picture;
        }
    }

    private static void Write(Canvas c, string text, float y, float cell, Color color)
    {
        // A character takes five cells and a gap, with no gap after the last. "BUSLINE DEPOT" at
        // cell 4 is 13 × 24 - 4 = 308 wide and starts at x = 6; one more character would run over
        // both edges and be clipped.
        float width = text.Length * 6 * cell - cell;
        float x = (c.W - width) / 2;
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (int r = 0; r < 7; r++)
                    for (int k = 0; k < 5; k++)
                        if (rows[r][k] == '#') c.Rect(x + k * cell, y + r * cell, cell, cell, color);
            // Also moves on for characters without a glyph, so a space or an unknown letter leaves
            // a blank of the same width.
            x += 6 * cell;
        }
    }
}
