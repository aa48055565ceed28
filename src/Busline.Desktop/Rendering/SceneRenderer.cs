using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the active scene and its UI into the current Raylib frame. The host owns the window
/// and calls <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GameEngine _engine;

    public SceneRenderer(GameEngine engine) => _engine = engine;

    /// <summary>Quality level 0..2 (set from the device's memory at start-up).</summary>
    public int Quality { get; set; } = 2;

    public void Draw()
    {
        Raylib.ClearBackground(new Color(150, 196, 235, 255));
        Raylib.DrawText(_engine.ActiveScene?.Name ?? "", 20, 20, 20, Color.Black);
    }

    public void Dispose() { }
}
