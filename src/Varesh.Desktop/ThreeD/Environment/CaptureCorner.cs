using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A triangle's corner: where it is (world space, then camera space, then the face's texels
/// with 1/z), the lamp's and the sky's light on it (times its vertex colour), and its
/// coordinates in the material's base colour, emissive and occlusion textures.
/// </summary>
internal struct CaptureCorner
{
    public Vector3 Position;
    public Vector3 Direct;
    public Vector3 Ambient;
    public Vector2 BaseUv;
    public Vector2 EmissiveUv;
    public Vector2 OcclusionUv;

    public static CaptureCorner Of(Mesh mesh, int index, Vector3 position, Vector3 normal, CaptureLight light)
    {
        var material = mesh.Material;
        var tint = mesh.Colors is { } colours ? Linear(colours[index]) : Vector3.One;
        return new CaptureCorner
        {
            Position = position,
            // Unlit materials show their colour as it is.
            Direct = material.Unlit ? tint : tint * light.Colour * MathF.Max(Vector3.Dot(normal, -light.Direction), 0),
            Ambient = material.Unlit ? Vector3.Zero : tint * light.Ambient,
            BaseUv = Uv(mesh, index, material.TextureMapping),
            EmissiveUv = Uv(mesh, index, material.EmissiveMapping),
            OcclusionUv = Uv(mesh, index, material.OcclusionMapping),
        };
    }

    private static Vector2 Uv(Mesh mesh, int index, TextureMapping mapping)
    {
        var set = mapping.TexCoord == 1 ? mesh.Uvs1 : mesh.Uvs;
        var uv = set?[index] ?? Vector2.Zero;
        return mapping.HasTransform ? Vector2.Transform(uv, mapping.Matrix) : uv;
    }

    private static Vector3 Linear(Rgba c) => new(ColorSpace.ToLinear(c.R), ColorSpace.ToLinear(c.G), ColorSpace.ToLinear(c.B));

    /// <summary>From camera space to the face's texels: x and y across it, z becoming 1/z.</summary>
    public void Project()
    {
        var w = 1 / Position.Z;
        Position = new Vector3((Position.X * w + 1) * CubeRasteriser.Size / 2, (Position.Y * w + 1) * CubeRasteriser.Size / 2, w);
    }

    public static CaptureCorner Lerp(in CaptureCorner a, in CaptureCorner b, float t) => Blend(a, b, a, 1 - t, t, 0);

    public static CaptureCorner Blend(in CaptureCorner a, in CaptureCorner b, in CaptureCorner c, float wa, float wb, float wc) => new()
    {
        Position = a.Position * wa + b.Position * wb + c.Position * wc,
        Direct = a.Direct * wa + b.Direct * wb + c.Direct * wc,
        Ambient = a.Ambient * wa + b.Ambient * wb + c.Ambient * wc,
        BaseUv = a.BaseUv * wa + b.BaseUv * wb + c.BaseUv * wc,
        EmissiveUv = a.EmissiveUv * wa + b.EmissiveUv * wb + c.EmissiveUv * wc,
        OcclusionUv = a.OcclusionUv * wa + b.OcclusionUv * wb + c.OcclusionUv * wc,
    };
}

/// <summary>
/// How a projected triangle's texture coordinates change from one texel to the next: with 1/z
/// and each coordinate over z linear across the face, d(uv)/dx = (d(uv/z)/dx − uv·d(1/z)/dx)·z.
/// </summary>
internal readonly struct CornerGradients
{
    private readonly Vector2 _w;
    private readonly (Vector2 X, Vector2 Y) _base;
    private readonly (Vector2 X, Vector2 Y) _emissive;
    private readonly (Vector2 X, Vector2 Y) _occlusion;

    public CornerGradients(in CaptureCorner p0, in CaptureCorner p1, in CaptureCorner p2, float area)
    {
        var (a, b, c) = (p0.Position, p1.Position, p2.Position);
        var dx = new Vector3(b.Y - c.Y, c.Y - a.Y, a.Y - b.Y) / area;
        var dy = new Vector3(c.X - b.X, a.X - c.X, b.X - a.X) / area;
        var w = new Vector3(a.Z, b.Z, c.Z);
        _w = new Vector2(Vector3.Dot(dx, w), Vector3.Dot(dy, w));
        (Vector2, Vector2) Of(Vector2 u0, Vector2 u1, Vector2 u2) =>
            (u0 * (dx.X * a.Z) + u1 * (dx.Y * b.Z) + u2 * (dx.Z * c.Z), u0 * (dy.X * a.Z) + u1 * (dy.Y * b.Z) + u2 * (dy.Z * c.Z));
        _base = Of(p0.BaseUv, p1.BaseUv, p2.BaseUv);
        _emissive = Of(p0.EmissiveUv, p1.EmissiveUv, p2.EmissiveUv);
        _occlusion = Of(p0.OcclusionUv, p1.OcclusionUv, p2.OcclusionUv);
    }

    public float BaseLod(Vector2 uv, float w, TexturePyramid texture) => Lod(_base, uv, w, texture);

    public float EmissiveLod(Vector2 uv, float w, TexturePyramid texture) => Lod(_emissive, uv, w, texture);

    public float OcclusionLod(Vector2 uv, float w, TexturePyramid texture) => Lod(_occlusion, uv, w, texture);

    /// <summary>The mip level whose texels are about as wide as this texel's footprint on the texture.</summary>
    private float Lod((Vector2 X, Vector2 Y) q, Vector2 uv, float w, TexturePyramid texture)
    {
        var size = new Vector2(texture.Width, texture.Height);
        var alongX = (q.X - uv * _w.X) / w * size;
        var alongY = (q.Y - uv * _w.Y) / w * size;
        var footprint = MathF.Max(alongX.LengthSquared(), alongY.LengthSquared());
        return footprint > 1 ? 0.5f * MathF.Log2(footprint) : 0;
    }
}
