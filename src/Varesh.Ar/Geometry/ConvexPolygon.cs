namespace Varesh.Ar.Geometry;

/// <summary>
/// Convex polygons on a horizontal plane, as (x, z) points in anticlockwise order seen from
/// above. Every operation writes into buffers the caller owns, so plane tracking allocates
/// nothing once its buffers exist.
/// </summary>
public static class ConvexPolygon
{
    /// <summary>Signed area: positive when the points run anticlockwise seen from above (x right, z forward).</summary>
    public static float Area(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            sum += points[j].X * points[i].Y - points[i].X * points[j].Y;
        return sum / 2;
    }

    public static Vector2 Centroid(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return Vector2.Zero;
        var area = Area(points);
        if (MathF.Abs(area) < 1e-9f)
        {
            var mean = Vector2.Zero;
            foreach (var p in points) mean += p;
            return mean / points.Length;
        }
        var c = Vector2.Zero;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var cross = points[j].X * points[i].Y - points[i].X * points[j].Y;
            c += (points[j] + points[i]) * cross;
        }
        return c / (6 * area);
    }

    /// <summary>Whether <paramref name="point"/> lies inside or on the edge of an anticlockwise convex polygon.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3) return false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var edge = polygon[i] - polygon[j];
            var toPoint = point - polygon[j];
            if (edge.X * toPoint.Y - edge.Y * toPoint.X < -1e-6f) return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the part of <paramref name="source"/> where <c>keep(point) ≥ 0</c> for a function
    /// linear over the plane (a half-plane), writing it to <paramref name="result"/>; returns the
    /// count. <paramref name="result"/> needs room for one point more than the source.
    /// </summary>
    public static int Clip<TPlane>(ReadOnlySpan<Vector2> source, Span<Vector2> result, in TPlane keep) where TPlane : IHalfPlane
    {
        var count = 0;
        if (source.Length == 0) return 0;
        var previous = source[^1];
        var previousSide = keep.Side(previous);
        foreach (var current in source)
        {
            var side = keep.Side(current);
            if (side >= 0)
            {
                if (previousSide < 0) result[count++] = Vector2.Lerp(previous, current, previousSide / (previousSide - side));
                result[count++] = current;
            }
            else if (previousSide >= 0)
            {
                result[count++] = Vector2.Lerp(previous, current, previousSide / (previousSide - side));
            }
            previous = current;
            previousSide = side;
        }
        return count;
    }

    /// <summary>
    /// The convex hull of <paramref name="points"/> (which it reorders), anticlockwise, without
    /// collinear points, into <paramref name="hull"/> (room for the point count plus one);
    /// returns its length.
    /// </summary>
    public static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        if (points.Length < 3)
        {
            points.CopyTo(hull);
            return points.Length;
        }
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-7f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-7f) k--;
            hull[k++] = points[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}

/// <summary>A side test linear over the plane: zero on the boundary, positive on the side kept.</summary>
public interface IHalfPlane
{
    float Side(Vector2 point);
}
