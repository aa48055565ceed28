using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rect = Busline.Engine.Ui.Rect;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Antialiased rounded rectangles, circles, outlines and fill masks for the UI, drawn with one
/// small distance-field shader that also draws text, so a screen of panels and labels goes out in
/// a few batches. Works in window pixels, between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly Shader _shader;
    private const int MaxStyles = 32;
    private readonly int _uvRect, _styleLoc, _styleColorLoc;
    // This frame's shape styles; entry 0 is the plain shape. Entries are only ever added while
    // shapes already queued use earlier ones, so a new style needs no flush.
    private readonly Vector4[] _style = new Vector4[MaxStyles], _styleColor = new Vector4[MaxStyles];
    private readonly Dictionary<(float Outline, uint Color, float Fill), int> _styleIndex = new();
    private int _styles;
    private bool _special;
    private bool _active;

    public UiPainter()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        _uvRect = Raylib.GetShaderLocation(_shader, "uUvRect");
        _styleLoc = Raylib.GetShaderLocation(_shader, "uStyle");
        _styleColorLoc = Raylib.GetShaderLocation(_shader, "uStyleColor");
    }

    public static Vector4 ToVec4(RColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        _active = true;
        Neutral();
        ResetStyles();
    }

    private void ResetStyles()
    {
        _styleIndex.Clear();
        _style[0] = Vector4.Zero;
        _styleColor[0] = default;
        _styles = 1;
        UploadStyles();
    }

    private unsafe void UploadStyles()
    {
        fixed (Vector4* st = _style) Raylib.SetShaderValueV(_shader, _styleLoc, st, ShaderUniformDataType.Vec4, _styles);
        fixed (Vector4* sc = _styleColor) Raylib.SetShaderValueV(_shader, _styleColorLoc, sc, ShaderUniformDataType.Vec4, _styles);
    }

    /// <summary>The table entry for an outline and radial fill, added (without a flush) when new.</summary>
    private int StyleOf(float outline, RColor outlineColor, bool radial, float fill)
    {
        if (outlineColor.A == 0) outline = 0;
        if (outline <= 0 && !radial) return 0;
        var key = (Math.Max(0, outline), outline > 0 ? (uint)(outlineColor.R << 24 | outlineColor.G << 16 | outlineColor.B << 8 | outlineColor.A) : 0u,
            radial ? Math.Clamp(fill, 0, 1) : -1f);
        if (_styleIndex.TryGetValue(key, out int i)) return i;
        if (_styles == MaxStyles)
        {
            // A full table: draw what uses it, then start again.
            Rlgl.DrawRenderBatchActive();
            ResetStyles();
        }
        i = _styles++;
        // The fill ends at this direction, clockwise from straight up (screen y grows downwards).
        float end = radial ? key.Item3 * MathF.Tau : 0;
        _style[i] = new Vector4(key.Item1, radial ? 1 : 0, MathF.Sin(end), -MathF.Cos(end));
        _styleColor[i] = ToVec4(outlineColor);
        _styleIndex[key] = i;
        UploadStyles();
        return i;
    }

    public void End()
    {
        Raylib.EndShaderMode();
        _active = false;
    }

    private void Neutral()
    {
        Raylib.SetShaderValue(_shader, _uvRect, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        _special = false;
    }

    /// <summary>fillMode: 0 none, 1 horizontal, 2 vertical (from the bottom), 3 radial (clockwise from the top).</summary>
    /// <param name="hole">Window pixels that an opaque shape drawn later covers: left out of this one, whose pixels there would not be seen.</param>
    public void Shape(float x, float y, float w, float h, RColor color, float radius = 0, Texture2D? texture = null,
        float outline = 0, RColor outlineColor = default, int fillMode = 0, float fill = 1, Vector4? uvRect = null, Rect? hole = null)
    {
        if (w <= 0 || h <= 0 || (color.A == 0 && (outline <= 0 || outlineColor.A == 0))) return;
        bool special = uvRect.HasValue;
        bool began = !_active;
        if (began) Begin();
        if (special)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(_shader, _uvRect, uvRect!.Value, ShaderUniformDataType.Vec4);
            _special = true;
        }
        else if (_special)
        {
            Rlgl.DrawRenderBatchActive();
            Neutral();
        }
        // Linear fills cut the quad itself; the rounded shape stays that of the whole rectangle.
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1, qx = x, qy = y, qw = w, qh = h;
        fill = Math.Clamp(fill, 0, 1);
        if (fillMode == 1) { u1 = fill; qw = w * fill; }
        else if (fillMode == 2) { v0 = 1 - fill; qy = y + h * (1 - fill); qh = h * fill; }
        if (qw <= 0 || qh <= 0) return;
        uint tex = texture is { Id: not 0 } t ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(tex);
        float len = Math.Max(0, radius);
        float k = 2 * StyleOf(outline, outlineColor, fillMode == 3, fill);
        u0 += k; u1 += k;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var quad = new Quad(qx, qy, qw, qh, u0, v0, u1, v1, len);
        if (hole is { } c && fillMode == 0 && Inside(c, qx, qy, qw, qh) is { } cut)
        {
            // The frame around the hole, as strips of the whole shape: its coordinates stay the
            // whole rectangle's, so corners and outline come out as they would.
            quad.Part(qx, qy, qx + qw, cut.Y);
            quad.Part(qx, cut.Y + cut.H, qx + qw, qy + qh);
            quad.Part(qx, cut.Y, cut.X, cut.Y + cut.H);
            quad.Part(cut.X + cut.W, cut.Y, qx + qw, cut.Y + cut.H);
        }
        else quad.Part(qx, qy, qx + qw, qy + qh);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (began) End();
    }

    /// <summary>The part of a hole inside the quad, when it is worth cutting out (strips cost four quads for one).</summary>
    private static Rect? Inside(Rect hole, float x, float y, float w, float h)
    {
        float x0 = Math.Max(hole.X, x), y0 = Math.Max(hole.Y, y);
        float x1 = Math.Min(hole.X + hole.W, x + w), y1 = Math.Min(hole.Y + hole.H, y + h);
        return (x1 - x0) * (y1 - y0) >= 1024 && x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>A shape's quad, whose parts are drawn with its texture coordinates where they lie.</summary>
    private readonly record struct Quad(float X, float Y, float W, float H, float U0, float V0, float U1, float V1, float Z)
    {
        public void Part(float x0, float y0, float x1, float y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            float ua = U0 + (x0 - X) / W * (U1 - U0), ub = U0 + (x1 - X) / W * (U1 - U0);
            float va = V0 + (y0 - Y) / H * (V1 - V0), vb = V0 + (y1 - Y) / H * (V1 - V0);
            Rlgl.TexCoord2f(ua, va); Rlgl.Vertex3f(x0, y0, Z);
            Rlgl.TexCoord2f(ua, vb); Rlgl.Vertex3f(x0, y1, Z);
            Rlgl.TexCoord2f(ub, vb); Rlgl.Vertex3f(x1, y1, Z);
            Rlgl.TexCoord2f(ub, va); Rlgl.Vertex3f(x1, y0, Z);
        }
    }

    /// <summary>
    /// Where a rounded rectangle is opaque for certain: inset by where its corners' arcs cross the
    /// diagonal, and a pixel more for the antialiased rim.
    /// </summary>
    public static Rect SolidPart(float x, float y, float w, float h, float radius)
    {
        float r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        float k = r * (1 - MathF.Sqrt(0.5f)) + 1.5f;
        return new Rect(x + k, y + k, Math.Max(0, w - 2 * k), Math.Max(0, h - 2 * k));
    }

    public void Circle(float cx, float cy, float r, RColor color, float outline = 0, RColor outlineColor = default) =>
        Shape(cx - r, cy - r, 2 * r, 2 * r, color, r, null, outline, outlineColor);

    /// <summary>A straight line of width <paramref name="width"/> with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, RColor color)
    {
        var d = b - a; float len = d.Length();
        if (len < 0.01f) return;
        bool began = !_active;
        if (began) Begin();
        if (_special) { Rlgl.DrawRenderBatchActive(); Neutral(); }
        // A capsule along a..b: the quad is turned by hand so the shape stays in its own frame.
        var dir = d / len; var n = new Vector2(-dir.Y, dir.X) * (width / 2);
        var p0 = a - dir * (width / 2); var p1 = b + dir * (width / 2);
        float sl = width / 2;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X - n.X, p0.Y - n.Y, sl);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p0.X + n.X, p0.Y + n.Y, sl);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p1.X + n.X, p1.Y + n.Y, sl);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p1.X - n.X, p1.Y - n.Y, sl);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (began) End();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
