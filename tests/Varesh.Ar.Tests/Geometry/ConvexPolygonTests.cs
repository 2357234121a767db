using System.Numerics;
using Varesh.Ar.Geometry;

namespace Varesh.Ar.Tests.Geometry;

public sealed class ConvexPolygonTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)];

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(-0.01f, 1, false)]
    [InlineData(1, 2.5f, false)]
    public void Contains_counts_the_edge_as_inside(float x, float z, bool inside) =>
        Assert.Equal(inside, ConvexPolygon.Contains(Square, new Vector2(x, z)));

    private readonly struct KeepLeftOf(float x) : IHalfPlane
    {
        public float Side(Vector2 p) => x - p.X;
    }

    [Theory]
    [InlineData(1, 2, 4)]
    [InlineData(3, 4, 4)]
    [InlineData(-1, 0, 0)]
    public void Clipping_keeps_the_part_on_the_kept_side(float cut, float area, int corners)
    {
        var result = new Vector2[5];
        var count = ConvexPolygon.Clip(Square, result, new KeepLeftOf(cut));
        Assert.Equal(corners, count);
        Assert.Equal(area, ConvexPolygon.Area(result.AsSpan(0, count)), 4);
    }

    [Fact]
    public void The_hull_drops_inner_and_collinear_points_and_runs_anticlockwise()
    {
        Vector2[] points = [new(1, 1), new(0, 0), new(2, 2), new(1, 0), new(2, 0), new(0, 2), new(0.5f, 1.5f)];
        var hull = new Vector2[points.Length + 1];
        var count = ConvexPolygon.Hull(points, hull);
        Assert.Equal(4, count);
        Assert.Equal(4, ConvexPolygon.Area(hull.AsSpan(0, count)), 4);
        Assert.Equal(new Vector2(1, 1), ConvexPolygon.Centroid(hull.AsSpan(0, count)));
    }
}
