using Varesh.Ar.Geometry;
using Varesh.Ar.Site;

namespace Varesh.Ar.Planes;

/// <summary>
/// What tracking knows of one site surface: how long it has been in view and the convex hull
/// of every part seen so far. Buffers are made once, so a frame allocates nothing.
/// </summary>
internal sealed class SurfaceTracker(SiteSurface surface)
{
    /// <summary>A part seen must poke out of the known hull by this much (metres) to grow it: a still device changes nothing.</summary>
    private const float GrowthMargin = 0.02f;

    private readonly Vector2[] _hull = new Vector2[ArPlane.MaxOutline];
    private readonly Vector2[] _merge = new Vector2[ArPlane.MaxOutline + PlaneTracking.MaxRegion];
    private readonly Vector2[] _merged = new Vector2[ArPlane.MaxOutline + PlaneTracking.MaxRegion + 1];

    public SiteSurface Surface { get; } = surface;

    public float SeenSeconds { get; private set; }

    public ReadOnlySpan<Vector2> Hull => _hull.AsSpan(0, HullCount);

    public int HullCount { get; private set; }

    public ArPlane? Plane { get; set; }

    /// <summary>Adds a frame in which <paramref name="region"/> of the surface was seen; true when the hull grew.</summary>
    public bool See(ReadOnlySpan<Vector2> region, float seconds)
    {
        SeenSeconds += seconds;
        if (!PokesOut(region)) return false;
        Hull.CopyTo(_merge);
        region.CopyTo(_merge.AsSpan(HullCount));
        var count = ConvexPolygon.Hull(_merge.AsSpan(0, HullCount + region.Length), _merged);
        while (count > ArPlane.MaxOutline) count = DropLeastCorner(_merged.AsSpan(0, count));
        _merged.AsSpan(0, count).CopyTo(_hull);
        HullCount = count;
        return true;
    }

    public void Reset()
    {
        SeenSeconds = 0;
        HullCount = 0;
        Plane = null;
    }

    private bool PokesOut(ReadOnlySpan<Vector2> region)
    {
        if (HullCount < 3) return true;
        foreach (var p in region)
        {
            for (int i = 0, j = HullCount - 1; i < HullCount; j = i++)
            {
                var edge = _hull[i] - _hull[j];
                var length = edge.Length();
                if (length < 1e-6f) continue;
                var toPoint = p - _hull[j];
                if ((edge.X * toPoint.Y - edge.Y * toPoint.X) / length < -GrowthMargin) return true;
            }
        }
        return false;
    }

    /// <summary>Removes the corner whose loss takes the least area; the polygon stays convex and inside the old one.</summary>
    private static int DropLeastCorner(Span<Vector2> polygon)
    {
        var n = polygon.Length;
        var best = 0;
        var bestArea = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var a = polygon[(i + n - 1) % n];
            var b = polygon[i];
            var c = polygon[(i + 1) % n];
            var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
            if (area < bestArea) { bestArea = area; best = i; }
        }
        for (var i = best; i < n - 1; i++) polygon[i] = polygon[i + 1];
        return n - 1;
    }
}
