using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Vehicles;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rect = Busline.Engine.Ui.Rect;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Top-down maps: the scene seen orthographically from above around the map's target, rendered to
/// a small texture (not every frame on lower quality), then drawn into the map's HUD rectangle
/// with the route and the target's arrow on top.
/// </summary>
internal sealed class MinimapPass : IDisposable
{
    /// <summary>
    /// What one map keeps between refreshes. Size starts at 0, so the first pass creates the
    /// texture, and the very old LastFrame makes a new slot due at once.
    /// </summary>
    private sealed class Slot { public RenderTexture2D Target; public int Size; public long LastFrame = -100; public View View; public float Heading; }

    private readonly Dictionary<Minimap, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly WorldPass _world;
    private readonly UiPainter _paint;
    private readonly FontBank _fonts;
    /// <summary>
    /// Counts calls of Render; the refresh interval is measured in these.
    /// </summary>
    private long _frame;

    public MinimapPass(WorldPass world, UiPainter paint, FontBank fonts) { _world = world; _paint = paint; _fonts = fonts; }

    /// <summary>
    /// Heading in degrees; the drawing code below converts it to radians itself.
    /// </summary>
    public static float HeadingOf(GameObject o) => MathUtil.Heading(o.forward);

    /// <summary>Refresh the textures of the maps on screen; call before the main view is drawn.</summary>
    public void Render(Scene scene, QualitySettings q)
    {
        _frame++;
        var live = _world.Minimaps;
        // Forget maps of past scenes.
        if (_slots.Count > live.Count)
            foreach (var k in _slots.Keys.Where(k => !live.Contains(k)).ToList())
            { Raylib.UnloadRenderTexture(_slots[k].Target); _slots.Remove(k); }
        int index = 0;
        foreach (var map in live)
        {
            if (map.gameObject.GetComponent<UiRect>() == null || map.Target == null) continue;
            if (!_slots.TryGetValue(map, out var slot)) _slots[map] = slot = new Slot();
            if (slot.Size != q.MinimapSize)
            {
                if (slot.Target.Id != 0) Raylib.UnloadRenderTexture(slot.Target);
                slot.Target = Raylib.LoadRenderTexture(q.MinimapSize, q.MinimapSize);
                Raylib.SetTextureFilter(slot.Target.Texture, TextureFilter.Bilinear);
                slot.Size = q.MinimapSize;
                slot.LastFrame = -100;
            }
            // Stagger several maps so they don't all refresh on the same frame.
            if (_frame - slot.LastFrame < q.MinimapEvery && (_frame + index) % q.MinimapEvery != 0) { index++; continue; }
            index++;
            slot.LastFrame = _frame;
            var t = map.Target.position;
            float heading = map.HeadingUp ? HeadingOf(map.Target) : 0f;
            slot.Heading = HeadingOf(map.Target);
            float radius = Math.Max(5f, map.Radius);
            var rot = MathUtil.FromEuler(90f, heading, 0f);
            var eye = new Vector3(t.X, t.Y + 400f, t.Z);
            slot.View = View.Orthographic(eye, rot, radius, radius, 1f, 900f, slot.Size, slot.Size);
            Raylib.BeginTextureMode(slot.Target);
            try
            {
                GlClear.Background(new RColor(196, 210, 180, 255));
                // The picture stays opaque where translucent things are drawn on it, so the HUD
                // can leave out what lies under it.
                GlAlphaWrites.Set(false);
                _world.Render(scene, slot.View, q, 1e6f, 2e6f, false, 1e6f);
                // The route ahead as a bright line.
                if (map.Route.Count > 1)
                {
                    Vector2? prev = null;
                    float lw = Math.Max(3f, slot.Size / 48f);
                    foreach (var p in map.Route)
                    {
                        slot.View.Project(p, out var sp, out _);
                        if (prev is { } a)
                        {
                            Raylib.DrawLineEx(a, sp, lw + 2, new RColor(20, 60, 120, 200));
                            Raylib.DrawLineEx(a, sp, lw, new RColor(40, 200, 255, 255));
                            Raylib.DrawCircleV(sp, lw / 2, new RColor(40, 200, 255, 255));
                        }
                        prev = sp;
                    }
                    DrawChevrons(map, slot.View, lw, slot.Size);
                }
                // The stop the route leads to, as a marked square, not by colour alone.
                if (!map.Loops && map.Path.Count > 1)
                {
                    slot.View.Project(map.Path[^1], out var stop, out _);
                    float r = Math.Max(6f, slot.Size / 22f);
                    if (stop.X >= -r && stop.Y >= -r && stop.X <= slot.Size + r && stop.Y <= slot.Size + r)
                    {
                        Raylib.DrawCircleV(stop, r + 2, new RColor(20, 30, 45, 255));
                        Raylib.DrawCircleV(stop, r, new RColor(255, 255, 255, 255));
                        Raylib.DrawRectangleV(stop - new Vector2(r * 0.45f), new Vector2(r * 0.9f), new RColor(20, 30, 45, 255));
                    }
                }
            }
            finally
            {
                Raylib.EndTextureMode();
                GlAlphaWrites.Set(true);
            }
        }
    }

    // Arrowheads along the route line, pointing the way: the route reads by its shape as well as its colour.
    private static void DrawChevrons(Minimap map, View view, float lw, int size)
    {
        // walked is the distance from the current segment's start to the next arrowhead, beginning
        // half a spacing in.
        float spacing = size / 5f, walked = spacing * 0.5f;
        var dark = new RColor(10, 40, 90, 255);
        Vector2? prev = null;
        foreach (var p in map.Route)
        {
            view.Project(p, out var sp, out _);
            if (prev is { } a)
            {
                var d = sp - a;
                float len = d.Length();
                // Points that fall on nearly the same pixel give no usable direction, and dividing
                // by their length would blow up.
                if (len > 0.01f)
                {
                    var dir = d / len;
                    var side = new Vector2(-dir.Y, dir.X);
                    for (float at = walked; at < len; at += spacing)
                    {
                        var c = a + dir * at;
                        var tip = c + dir * lw * 1.1f;
                        var l = c - dir * lw * 0.6f + side * lw * 1.1f;
                        var r = c - dir * lw * 0.6f - side * lw * 1.1f;
                        // Either winding: draw both so the arrow shows however the view flips.
                        Raylib.DrawTriangle(tip, l, r, dark);
                        Raylib.DrawTriangle(tip, r, l, dark);
                    }
                    // Carries the remainder over the corner so spacing stays even along the whole
                    // line. With spacing 40 and walked 20, a 50-pixel segment gets one arrowhead
                    // at 20; -30 % 40 stays -30 in C#, plus 40 gives 10, and the next arrowhead
                    // comes 30 + 10 = 40 after the last.
                    walked = (walked - len) % spacing;
                    if (walked < 0) walked += spacing;
                }
            }
            prev = sp;
        }
    }

    /// <summary>Draw a map's texture into its HUD rectangle (window pixels).</summary>
    public void Draw(Minimap map, Rect s, float alpha, float scale)
    {
        if (!_slots.TryGetValue(map, out var slot) || slot.Target.Id == 0) return;
        var (x, y, w, h, radius) = Placement(map, s, scale);
        int a = (int)(255 * alpha);
        // Fit the square texture into the rectangle by cropping the longer side.
        float u0 = 0, v0 = 0, us = 1, vs = 1;
        if (w > h) { vs = h / w; v0 = (1 - vs) / 2; } else if (h > w) { us = w / h; u0 = (1 - us) / 2; }
        _paint.Shape(x, y, w, h, new RColor(255, 255, 255, a), radius, slot.Target.Texture,
            Math.Max(2, 3 * scale), new RColor(30, 42, 58, a), 0, 1, new Vector4(u0, 1 - v0, us, -vs));
        var c = new Vector2(x + w / 2, y + h / 2);
        float arrowAngle = map.HeadingUp ? 0f : slot.Heading;
        DrawArrow(c, 11 * scale, arrowAngle, alpha);
        // North marker on the rim.
        float north = map.HeadingUp ? -slot.Heading : 0f;
        float rad = north * MathF.PI / 180f;
        float rr = Math.Min(w, h) / 2 - 12 * scale;
        var np = c + new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * rr;
        _paint.Circle(np.X, np.Y, 10 * scale, new RColor(30, 42, 58, (int)(220 * alpha)));
        float px = 14 * scale;
        var ns = _fonts.Measure("N", true, px);
        _fonts.Draw("N", np - ns / 2, true, px, new RColor(255, 255, 255, a));
    }

    /// <summary>Where a map's picture lies inside its element: within the frame its image draws, if it has one.</summary>
    private static (float X, float Y, float W, float H, float Radius) Placement(Minimap map, Rect s, float scale)
    {
        var img = map.gameObject.GetComponent<UiImage>();
        bool circle = img?.Circle ?? false;
        float inset = img != null ? 4 * scale : 0;
        float x = s.X + inset, y = s.Y + inset, w = s.W - 2 * inset, h = s.H - 2 * inset;
        if (circle) { float d = Math.Min(w, h); x += (w - d) / 2; y += (h - d) / 2; w = h = d; }
        return (x, y, w, h, circle ? w / 2 : Math.Min(16 * scale, Math.Min(w, h) / 3));
    }

    /// <summary>The window pixels this frame's map picture will cover opaquely, or null when it will not be drawn whole.</summary>
    public Rect? Covers(Minimap map, Rect s, float alpha, float scale)
    {
        if (alpha < 1 || !_slots.TryGetValue(map, out var slot) || slot.Target.Id == 0) return null;
        var (x, y, w, h, radius) = Placement(map, s, scale);
        return UiPainter.SolidPart(x, y, w, h, radius);
    }

    private static void DrawArrow(Vector2 c, float size, float headingDeg, float alpha)
    {
        float r = headingDeg * MathF.PI / 180f;
        // With y pointing down this turns clockwise for positive angles: at 90 degrees, up becomes
        // right.
        Vector2 R(float x, float y) => c + new Vector2(x * MathF.Cos(r) - y * MathF.Sin(r), x * MathF.Sin(r) + y * MathF.Cos(r));
        // The back point is notched in, making the shape concave, so it is drawn as two triangles
        // sharing the line from tip to back.
        var tip = R(0, -size * 1.2f); var left = R(-size * 0.8f, size * 0.8f); var back = R(0, size * 0.35f); var right = R(size * 0.8f, size * 0.8f);
        var tipO = R(0, -size * 1.55f); var leftO = R(-size * 1.05f, size * 1.05f); var backO = R(0, size * 0.65f); var rightO = R(size * 1.05f, size * 1.05f);
        var outline = new RColor(255, 255, 255, (int)(255 * alpha));
        var fill = new RColor(229, 72, 60, (int)(255 * alpha));
        // Raylib wants counter-clockwise triangles on screen (y down).
        Raylib.DrawTriangle(tipO, leftO, backO, outline);
        Raylib.DrawTriangle(tipO, backO, rightO, outline);
        Raylib.DrawTriangle(tip, left, back, fill);
        Raylib.DrawTriangle(tip, back, right, fill);
    }

    /// <summary>
    /// Only the slots' textures are released; the world pass, painter and fonts belong to the
    /// caller. Clearing the slots makes a second call harmless and a later Draw return early.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _slots.Values) if (s.Target.Id != 0) Raylib.UnloadRenderTexture(s.Target);
        _slots.Clear();
    }
}
