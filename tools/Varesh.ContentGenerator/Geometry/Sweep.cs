namespace Varesh.ContentGenerator.Geometry;

/// <summary>A tube of round section swept along a curve: handles, legs, rolled scrolls.</summary>
internal static class Sweep
{
    /// <param name="curve">The tube's centre line for t from 0 to 1.</param>
    /// <param name="radius">The section's radius along the curve.</param>
    /// <param name="caps">Closes the two ends with flat discs (ends that stay visible).</param>
    public static MeshBuilder Tube(Func<float, Vector3> curve, Func<float, float> radius, int steps, int sides, bool caps = false, MeshBuilder? into = null)
    {
        var centres = Enumerable.Range(0, steps + 1).Select(i => curve(i / (float)steps)).ToArray();
        var frames = Frames(centres);
        var extra = caps ? 1 : 0;
        var rows = steps + 1 + 2 * extra;
        var points = new Vector3[rows, sides + 1];
        var uvs = new Vector2[rows, sides + 1];
        for (var r = 0; r < rows; r++)
        {
            var i = Math.Clamp(r - extra, 0, steps);
            var tip = caps && (r == 0 || r == rows - 1);
            var t = i / (float)steps;
            var size = tip ? 0 : radius(t);
            var (normal, binormal) = frames[i];
            for (var c = 0; c <= sides; c++)
            {
                var angle = MathF.Tau * (c % sides) / sides;
                points[r, c] = centres[i] + size * (MathF.Cos(angle) * binormal + MathF.Sin(angle) * normal);
                uvs[r, c] = new Vector2(c / (float)sides, t);
            }
        }
        var creases = caps ? new HashSet<int> { 1, rows - 2 } : [];
        return new SurfaceGrid(points, uvs) { ClosedColumns = true, Creases = creases }.Build(into);
    }

    /// <summary>Frames carried along the curve without twisting (parallel transport).</summary>
    private static (Vector3 Normal, Vector3 Binormal)[] Frames(Vector3[] centres)
    {
        var count = centres.Length;
        var frames = new (Vector3, Vector3)[count];
        Vector3 Tangent(int i) => Vector3.Normalize(centres[Math.Min(i + 1, count - 1)] - centres[Math.Max(i - 1, 0)]);
        var tangent = Tangent(0);
        var seed = MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var normal = Vector3.Normalize(Vector3.Cross(tangent, Vector3.Cross(seed, tangent)));
        for (var i = 0; i < count; i++)
        {
            tangent = Tangent(i);
            normal = Vector3.Normalize(normal - Vector3.Dot(normal, tangent) * tangent);
            frames[i] = (normal, Vector3.Cross(tangent, normal));
        }
        return frames;
    }
}
