using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Scenes;
using Xunit.Abstractions;

namespace Busline.Content.Tests.Offroad;

public class OffroadLandTests(ITestOutputHelper output)
{
    private static readonly OffroadLevelSet Set = OffroadLevelSet.Load();
    private static readonly OffroadLand Land = OffroadLand.From(Set);

    [Fact]
    public void Dump()
    {
        for (int t = 0; t < Land.Tracks.Count; t++)
        {
            var tr = Land.Tracks[t];
            float maxG = 0, maxCut = 0, maxFill = 0, minH = 1e9f, maxH = -1e9f;
            for (int i = 1; i < tr.Points.Count; i++)
            {
                var a = tr.Points[i - 1]; var b = tr.Points[i];
                float ds = Vector2.Distance(a, b);
                float g = MathF.Abs(Land.Height(b.X, b.Y) - Land.Height(a.X, a.Y)) / ds;
                if (g > 0.13f) output.WriteLine($"  steep {g:0.00} at {b} prof {tr.Profile[i]:0.0} h {Land.Height(b.X, b.Y):0.0} river {Land.RiverDistance(b.X, b.Y):0}");
                maxG = MathF.Max(maxG, g);
                float nat = Land.Base(b.X, b.Y), h = Land.Height(b.X, b.Y);
                maxCut = MathF.Max(maxCut, nat - h); maxFill = MathF.Max(maxFill, h - nat);
                if (h < -0.7f) output.WriteLine($"  low {h:0.0} at {b} river {Land.RiverDistance(b.X, b.Y):0.0} base {Land.Base(b.X,b.Y):0.0}");
                minH = MathF.Min(minH, h); maxH = MathF.Max(maxH, h);
            }
            output.WriteLine($"track {t}: {tr.Length:0} m grade {maxG:0.000} cut {maxCut:0.0} fill {maxFill:0.0} h {minH:0.0}..{maxH:0.0}");
        }
        foreach (var f in Land.Fords) output.WriteLine($"ford {f}");
    }
}
