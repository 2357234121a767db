namespace Varesh.ContentGenerator.Geometry;

/// <summary>Plain solids: boxes for slabs and blocks, a relief slab carved from a height field.</summary>
internal static class Shapes
{
    /// <summary>An axis-aligned box, flat-shaded, its texture spread by <paramref name="texelsPerMetre"/> on every face.</summary>
    /// <param name="open">Leaves the +z face out, for a slab whose front is built otherwise.</param>
    public static MeshBuilder Box(Vector3 min, Vector3 max, float texelsPerMetre = 2, MeshBuilder? into = null, bool open = false)
    {
        var mesh = into ?? new MeshBuilder();
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        var s = texelsPerMetre;
        Vector2 Uv(float a, float b) => new(a * s, b * s);
        if (!open) mesh.AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Uv(x0, y0), Uv(x1, y1)); // front +z
        mesh.AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), Uv(x0, y0), Uv(x1, y1)); // back
        mesh.AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), Uv(z0, y0), Uv(z1, y1)); // +x
        mesh.AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), Uv(z0, y0), Uv(z1, y1)); // -x
        mesh.AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), Uv(x0, z0), Uv(x1, z1)); // top
        mesh.AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), Uv(x0, z0), Uv(x1, z1)); // bottom
        return mesh;
    }

    /// <summary>
    /// A slab <paramref name="width"/> × <paramref name="height"/> standing on y = 0, its back at
    /// z = 0 and its carved face towards +z at <paramref name="thickness"/> plus the height field
    /// (metres, sampled on a grid of <paramref name="columns"/> × <paramref name="rows"/> cells).
    /// The field should be the same all along the edge, where the flat sides meet it.
    /// </summary>
    public static MeshBuilder Relief(float width, float height, float thickness, int columns, int rows, Func<float, float, float> field)
    {
        var points = new Vector3[rows + 1, columns + 1];
        var uvs = new Vector2[rows + 1, columns + 1];
        for (var r = 0; r <= rows; r++)
        {
            for (var c = 0; c <= columns; c++)
            {
                var (u, v) = (c / (float)columns, r / (float)rows);
                var x = (u - 0.5f) * width;
                var y = v * height;
                points[r, c] = new Vector3(x, y, thickness + field(x, y));
                uvs[r, c] = new Vector2(u, 1 - v);
            }
        }
        var mesh = new SurfaceGrid(points, uvs) { Inverted = true }.Build();
        var edge = thickness + field(-width / 2, 0);
        return Box(new Vector3(-width / 2, 0, 0), new Vector3(width / 2, height, edge), 1, mesh, open: true);
    }
}
