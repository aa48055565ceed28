using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Antialiased rounded rectangles, circles, outlines and fill masks for the UI, drawn with one
/// small distance-field shader. Works in window pixels.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly Shader _shader;
    private readonly int _size, _radius, _outline, _outlineColor, _fillMode, _fill, _uvRect;

    public UiPainter()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        _size = Raylib.GetShaderLocation(_shader, "uSize");
        _radius = Raylib.GetShaderLocation(_shader, "uRadius");
        _outline = Raylib.GetShaderLocation(_shader, "uOutline");
        _outlineColor = Raylib.GetShaderLocation(_shader, "uOutlineColor");
        _fillMode = Raylib.GetShaderLocation(_shader, "uFillMode");
        _fill = Raylib.GetShaderLocation(_shader, "uFill");
        _uvRect = Raylib.GetShaderLocation(_shader, "uUvRect");
    }

    public static Vector4 ToVec4(RColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>fillMode: 0 none, 1 horizontal, 2 vertical (from the bottom), 3 radial (clockwise from the top).</summary>
    public void Shape(float x, float y, float w, float h, RColor color, float radius = 0, Texture2D? texture = null,
        float outline = 0, RColor outlineColor = default, int fillMode = 0, float fill = 1, Vector4? uvRect = null)
    {
        if (w <= 0 || h <= 0 || (color.A == 0 && (outline <= 0 || outlineColor.A == 0))) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _size, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _outline, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _outlineColor, ToVec4(outlineColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _fillMode, fillMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _fill, fill, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _uvRect, uvRect ?? new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        uint tex = texture is { Id: not 0 } t ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    public void Circle(float cx, float cy, float r, RColor color, float outline = 0, RColor outlineColor = default) =>
        Shape(cx - r, cy - r, 2 * r, 2 * r, color, r, null, outline, outlineColor);

    /// <summary>A straight line of width <paramref name="width"/> with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, RColor color)
    {
        // Drawn as a rotated capsule: cheap enough for the few lines the UI needs.
        var d = b - a; float len = d.Length();
        if (len < 0.01f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(a.X, a.Y, 0);
        Rlgl.Rotatef(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, 0, 0, 1);
        Shape(-width / 2, -width / 2, len + width, width, color, width / 2);
        Rlgl.PopMatrix();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
