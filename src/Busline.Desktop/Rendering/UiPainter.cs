using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Antialiased rounded rectangles, circles, outlines and fill masks for the UI, drawn with one
/// small distance-field shader that also draws text, so a screen of panels and labels goes out in
/// a few batches. Works in window pixels, between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly Shader _shader;
    private readonly int _outline, _outlineColor, _fillMode, _fill, _uvRect;
    private bool _special;
    private bool _active;

    public UiPainter()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        _outline = Raylib.GetShaderLocation(_shader, "uOutline");
        _outlineColor = Raylib.GetShaderLocation(_shader, "uOutlineColor");
        _fillMode = Raylib.GetShaderLocation(_shader, "uFillMode");
        _fill = Raylib.GetShaderLocation(_shader, "uFill");
        _uvRect = Raylib.GetShaderLocation(_shader, "uUvRect");
    }

    public static Vector4 ToVec4(RColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        _active = true;
        Neutral();
    }

    public void End()
    {
        Raylib.EndShaderMode();
        _active = false;
    }

    private void Neutral()
    {
        Raylib.SetShaderValue(_shader, _outline, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fillMode, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _uvRect, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        _special = false;
    }

    /// <summary>fillMode: 0 none, 1 horizontal, 2 vertical (from the bottom), 3 radial (clockwise from the top).</summary>
    public void Shape(float x, float y, float w, float h, RColor color, float radius = 0, Texture2D? texture = null,
        float outline = 0, RColor outlineColor = default, int fillMode = 0, float fill = 1, Vector4? uvRect = null)
    {
        if (w <= 0 || h <= 0 || (color.A == 0 && (outline <= 0 || outlineColor.A == 0))) return;
        bool special = outline > 0 || fillMode == 3 || uvRect.HasValue;
        bool began = !_active;
        if (began) Begin();
        if (special)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(_shader, _outline, outline, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _outlineColor, ToVec4(outlineColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _fillMode, fillMode == 3 ? 3 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _fill, fill, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _uvRect, uvRect ?? new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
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
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(qx, qy, len);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(qx, qy + qh, len);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(qx + qw, qy + qh, len);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(qx + qw, qy, len);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (began) End();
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
