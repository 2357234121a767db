namespace Varesh.ContentGenerator.Geometry;

/// <summary>Cubic Bézier curves, for handles and legs drawn as one smooth stroke.</summary>
internal static class Bezier
{
    /// <summary>The point at <paramref name="t"/> (0 to 1) of the curve from <paramref name="p0"/> to <paramref name="p3"/>.</summary>
    public static Vector2 Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var s = 1 - t;
        return s * s * s * p0 + 3 * s * s * t * p1 + 3 * s * t * t * p2 + t * t * t * p3;
    }
}
