using System.Numerics;
using Busline.Content.Town;
using Busline.Engine.Rendering;

namespace Busline.Content.Tests.Town;

public class MeshBuilderTests
{
    // The renderer skips faces wound clockwise on screen, which in world space is the face whose
    // (c - a) x (b - a) points away from the eye: every face of a closed mesh must point outwards,
    // the way <paramref name="outward"/> gives for the triangle's centre.
    private static void AssertWoundOutwards(Mesh m, Func<Vector3, Vector3> outward)
    {
        Assert.True(m.OneSided);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            var wound = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            Assert.True(Vector3.Dot(wound, outward((a + b + c) / 3)) > 0, $"triangle {t / 3} is wound inwards");
        }
    }

    [Theory]
    [InlineData(0f, 10)]  // standing on the ground: no bottom face
    [InlineData(6.5f, 12)] // a lamp head: its underside is seen from below
    public void ClosedBoxFacesPointOutwards(float y, int triangles)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(3, y, -2), new Vector3(2, 1, 4), 30f, new Color(120, 130, 140));
        var m = mb.Build(closed: true);
        Assert.Equal(triangles, m.Indices.Length / 3);
        var centre = new Vector3(3, y + 0.5f, -2);
        AssertWoundOutwards(m, p => p - centre);
    }

    [Fact]
    public void ClosedFlatFacesUp()
    {
        var mb = new MeshBuilder();
        mb.Flat(new Vector3(5, 0, 5), new Vector3(1, 0, 1), 3f, 1f, 0.03f, new Color(240, 240, 236));
        var m = mb.Build(closed: true);
        Assert.Equal(2, m.Indices.Length / 3);
        AssertWoundOutwards(m, _ => Vector3.UnitY);
    }

    [Fact]
    public void OpenBuildKeepsBothSidesAndWinding()
    {
        var mb = new MeshBuilder();
        mb.Flat(Vector3.Zero, Vector3.UnitZ, 1f, 1f, 0f, new Color(1, 2, 3));
        var open = mb.Build();
        var closed = mb.Build(closed: true);
        Assert.False(open.OneSided);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, open.Indices);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, closed.Indices);
    }
}
