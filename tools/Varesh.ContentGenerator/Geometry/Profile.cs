namespace Varesh.ContentGenerator.Geometry;

/// <summary>
/// A side profile to turn or sweep: points (radius, height) in order, some marked as sharp
/// edges. Smooth runs are built from Catmull-Rom curves through control points, so a few
/// numbers describe a vessel's swelling belly or a moulding's curve.
/// </summary>
internal sealed class Profile
{
    private readonly List<Vector2> _points = [];
    private readonly HashSet<int> _creases = [];

    public IReadOnlyList<Vector2> Points => _points;

    public IReadOnlySet<int> Creases => _creases;

    /// <summary>One point; <paramref name="sharp"/> breaks the shading there.</summary>
    public Profile Point(float radius, float height, bool sharp = false)
    {
        if (sharp) _creases.Add(_points.Count);
        _points.Add(new Vector2(radius, height));
        return this;
    }

    /// <summary>A smooth curve from the last point through <paramref name="through"/>, <paramref name="steps"/> points a span; the last one is sharp when asked.</summary>
    public Profile Curve(int steps, bool sharpEnd, params (float Radius, float Height)[] through)
    {
        var controls = new List<Vector2> { _points[^1] };
        controls.AddRange(through.Select(p => new Vector2(p.Radius, p.Height)));
        for (var span = 0; span + 1 < controls.Count; span++)
        {
            var p0 = controls[Math.Max(span - 1, 0)];
            var p1 = controls[span];
            var p2 = controls[span + 1];
            var p3 = controls[Math.Min(span + 2, controls.Count - 1)];
            for (var s = 1; s <= steps; s++)
            {
                var point = CatmullRom(p0, p1, p2, p3, s / (float)steps);
                var last = span + 2 == controls.Count && s == steps;
                Point(point.X, point.Y, last && sharpEnd);
            }
        }
        return this;
    }

    /// <summary>A quarter or half round from the last point: a bead or a rolled rim about <paramref name="centre"/>.</summary>
    public Profile Arc(Vector2 centre, float toDegrees, int steps, bool sharpEnd = false)
    {
        var start = _points[^1] - centre;
        var radius = start.Length();
        var from = MathF.Atan2(start.Y, start.X);
        var to = toDegrees * MathF.PI / 180;
        for (var s = 1; s <= steps; s++)
        {
            var angle = from + (to - from) * s / steps;
            Point(centre.X + radius * MathF.Cos(angle), centre.Y + radius * MathF.Sin(angle), sharpEnd && s == steps);
        }
        return this;
    }

    /// <summary>Length along the profile up to each point, from 0 to 1.</summary>
    public float[] Arclength()
    {
        var lengths = new float[_points.Count];
        for (var i = 1; i < _points.Count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        var total = lengths[^1];
        for (var i = 0; i < lengths.Length; i++) lengths[i] /= total;
        return lengths;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
