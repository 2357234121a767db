namespace Varesh.ContentGenerator.Geometry;

/// <summary>Turns a profile about the y axis, as a potter's wheel or a lathe would.</summary>
internal static class Lathe
{
    /// <summary>Moves a turned point outwards (metres) by where it is: around (0 to 2π) and which profile point.</summary>
    public delegate float Carving(float angle, int row, Vector2 point);

    /// <param name="v">The texture's v for each profile point; the profile's arclength when null.</param>
    public static MeshBuilder Turn(Profile profile, int segments, Carving? carving = null, float[]? v = null, MeshBuilder? into = null)
    {
        var rows = profile.Points.Count;
        var vs = v ?? profile.Arclength();
        var points = new Vector3[rows, segments + 1];
        var uvs = new Vector2[rows, segments + 1];
        for (var r = 0; r < rows; r++)
        {
            var p = profile.Points[r];
            for (var c = 0; c <= segments; c++)
            {
                var angle = MathF.Tau * (c % segments) / segments;
                var radius = p.X <= 0 ? 0 : p.X + (carving?.Invoke(angle, r, p) ?? 0);
                points[r, c] = new Vector3(radius * MathF.Cos(angle), p.Y, radius * MathF.Sin(angle));
                uvs[r, c] = new Vector2(c / (float)segments, vs[r]);
            }
        }
        return new SurfaceGrid(points, uvs) { ClosedColumns = true, Creases = new HashSet<int>(profile.Creases) }.Build(into);
    }
}
