/*
 * Paints soft-edged shapes into a picture, pixel by pixel. Round shapes and polygons supply a
 * signed distance function to one common scan, which turns distance into coverage; rectangles work
 * out their coverage from the pixel overlap. Both end in a blend step that lays the colour over
 * what is already there, so the order of calls decides what lies on top. Filling, gradients and
 * erasing write pixels directly and replace colour and alpha alike.
 */
using Busline.Engine.Rendering;

namespace Busline.Content.Art;

/// <summary>Drawing into a picture made in code: shapes with soft (anti-aliased) edges.</summary>
public sealed class Canvas
{
    public Picture Picture { get; }
    public int W => Picture.Width;
    public int H => Picture.Height;

    public Canvas(string name, int w, int h, Color? fill = null)
    {
        Picture = new Picture(name, w, h);
        if (fill is { } f) Fill(f);
    }

    public Canvas Fill(Color c)
    {
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) Picture.Set(x, y, c);
        return this;
    }

    /// <summary>Blend a colour over a pixel with coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // A negative coordinate turns into a huge unsigned number, so one comparison per axis
        // rejects both sides. Rect relies on this to clip at the picture's edges.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H || coverage <= 0) return;
        float a = c.A / 255f * Math.Min(1f, coverage);
        var d = Picture.Get(x, y);
        float da = d.A / 255f;
        // Colours are stored with straight alpha, so the weighted sum is divided by the resulting
        // alpha. White at coverage 0.5 over opaque black gives a = 0.5, oa = 1 and 127 per
        // channel.
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        byte Mix(byte s, byte t) => (byte)Math.Clamp((s * a + t * da * (1 - a)) / oa, 0, 255);
        Picture.Set(x, y, new Color(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)(oa * 255)));
    }

    public Canvas Rect(float x, float y, float w, float h, Color c)
    {
        for (int py = (int)Math.Floor(y); py < Math.Ceiling(y + h); py++)
            for (int px = (int)Math.Floor(x); px < Math.Ceiling(x + w); px++)
            {
                // The part of the pixel's width that is covered: x = 0.5 with w = 1 gives 0.5 in
                // pixel 0 and 0.5 in pixel 1. Two rectangles that meet inside a transparent pixel
                // blend one after the other, so two halves make alpha 0.75, not 1.
                float cx = Math.Clamp(Math.Min(px + 1, x + w) - Math.Max(px, x), 0, 1);
                float cy = Math.Clamp(Math.Min(py + 1, y + h) - Math.Max(py, y), 0, 1);
                Blend(px, py, c, cx * cy);
            }
        return this;
    }

    /// <summary>Any shape given by a signed distance (negative inside), with a one-pixel soft edge.</summary>
    public Canvas Shape(Func<float, float, float> distance, Color c, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end stands for the full picture size, which is how a call without bounds
        // scans everything.
        if (x1 < 0) x1 = W; if (y1 < 0) y1 = H;
        for (int py = Math.Max(0, y0); py < Math.Min(H, y1); py++)
            for (int px = Math.Max(0, x0); px < Math.Min(W, x1); px++)
            {
                // Sampled at the pixel's centre: distance 0 gives coverage 0.5, -0.5 or less gives
                // 1, and 0.5 or more paints nothing.
                float d = distance(px + 0.5f, py + 0.5f);
                if (d < 0.5f) Blend(px, py, c, Math.Clamp(0.5f - d, 0, 1));
            }
        return this;
    }

    public Canvas Circle(float cx, float cy, float r, Color c) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c,
            (int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 2), (int)(cy + r + 2));

    /// <summary>
    /// The thickness is split evenly about r: r = 8 with thickness 1.6 paints from 7.2 to 8.8.
    /// </summary>
    public Canvas Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2, c,
            (int)(cx - r - thickness), (int)(cy - r - thickness), (int)(cx + r + thickness + 1), (int)(cy + r + thickness + 1));

    public Canvas Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape((x, y) =>
        {
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            // Exact on the outline but only approximate away from it: with rx = 20 and ry = 10, a
            // point 1 pixel beyond the long end yields 0.5, so the edge is softer there. Both
            // radii must be non-zero.
            return (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(rx, ry);
        }, c, (int)(cx - rx - 2), (int)(cy - ry - 2), (int)(cx + rx + 2), (int)(cy + ry + 2));

    public Canvas RoundRect(float x, float y, float w, float h, float r, Color c) =>
        Shape((px, py) =>
        {
            // Distance past an inner rectangle that is smaller by r on each side; taking r off
            // again at the end rounds the corners. For w = 20, h = 10, r = 3 the centre gives q =
            // (-7, -2) and a result of -5, half the height.
            float qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - r), qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - r);
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, c, (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);

    /// <summary>A thick line segment with round ends.</summary>
    public Canvas Line(float ax, float ay, float bx, float by, float thickness, Color c) =>
        Shape((x, y) =>
        {
            float dx = bx - ax, dy = by - ay;
            // Clamping the projection to the segment makes the round ends. The small minimum
            // avoids dividing by zero when both ends coincide, which draws a dot.
            float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / MathF.Max(1e-6f, dx * dx + dy * dy), 0, 1);
            float ex = ax + dx * t - x, ey = ay + dy * t - y;
            return MathF.Sqrt(ex * ex + ey * ey) - thickness / 2;
        }, c, (int)(MathF.Min(ax, bx) - thickness), (int)(MathF.Min(ay, by) - thickness),
            (int)(MathF.Max(ax, bx) + thickness + 1), (int)(MathF.Max(ay, by) + thickness + 1));

    /// <summary>A filled convex or concave polygon (even-odd), soft-edged; only its bounding box is scanned.</summary>
    public Canvas Polygon(Color c, params (float X, float Y)[] pts)
    {
        // At least one point is needed, as Min and Max throw on an empty list.
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return Shape((x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (xi, yi) = pts[i]; var (xj, yj) = pts[j];
                // Flips for each edge crossed by a ray to the right of the point. The first test
                // also rules out horizontal edges, so the division never has a zero divisor.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
                float dx = xj - xi, dy = yj - yi;
                float t = Math.Clamp(((x - xi) * dx + (y - yi) * dy) / MathF.Max(1e-6f, dx * dx + dy * dy), 0, 1);
                float ex = xi + dx * t - x, ey = yi + dy * t - y;
                best = MathF.Min(best, MathF.Sqrt(ex * ex + ey * ey));
            }
            return inside ? -best : best;
        }, c, (int)MathF.Floor(x0) - 2, (int)MathF.Floor(y0) - 2, (int)MathF.Ceiling(x1) + 2, (int)MathF.Ceiling(y1) + 2);
    }

    /// <summary>Vertical gradient from top colour to bottom colour.</summary>
    public Canvas Gradient(Color top, Color bottom)
    {
        for (int y = 0; y < H; y++)
        {
            // A one-row picture takes the top colour, which avoids dividing by H - 1 = 0.
            var c = Color.Lerp(top, bottom, H <= 1 ? 0 : y / (float)(H - 1));
            for (int x = 0; x < W; x++) Picture.Set(x, y, c);
        }
        return this;
    }

    /// <summary>Make a rectangle fully transparent again (cut-outs in icons).</summary>
    public Canvas Erase(float x, float y, float w, float h)
    {
        // Clears whole pixels, rounded outwards: x = 1.5 with w = 1 clears columns 1 and 2. It
        // writes without Blend, so the loops do the clipping.
        for (int py = Math.Max(0, (int)y); py < Math.Min(H, (int)Math.Ceiling(y + h)); py++)
            for (int px = Math.Max(0, (int)x); px < Math.Min(W, (int)Math.Ceiling(x + w)); px++)
                Picture.Set(px, py, Color.Clear);
        return this;
    }

    /// <summary>Part of a ring, from one angle to another in degrees (0 = right, clockwise on screen).</summary>
    public Canvas Arc(float cx, float cy, float r, float thickness, float fromDeg, float toDeg, Color c) =>
        Shape((x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
            // Atan2 gives -180 to 180, so an arc across the left side needs the wrap: for 150 to
            // 210 degrees, a pixel at -160 becomes 200 and is painted.
            if (a < fromDeg) a += 360;
            // Any distance of 0.5 or more paints nothing, so the ends are cut off straight without
            // a soft edge.
            if (a > toDeg) return 10;
            return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2;
        }, c, (int)(cx - r - thickness), (int)(cy - r - thickness), (int)(cx + r + thickness + 1), (int)(cy + r + thickness + 1));

}
