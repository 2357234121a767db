using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// The light a capture sees its surroundings by, as the AR view lights its backdrop: a lamp
/// shining along <see cref="Direction"/> (scene space) that makes a white surface facing it show
/// <see cref="Colour"/>, the sky's <see cref="Ambient"/> radiance from all round, and
/// <see cref="Background"/> where nothing is drawn. All linear.
/// </summary>
internal readonly record struct CaptureLight(Vector3 Direction, Vector3 Colour, Vector3 Ambient, Vector3 Background);

/// <summary>
/// Draws recorded surroundings into level 0 of a small cube map on the CPU, z-buffered, as the
/// painter's backdrop build lights them: diffuse light worked out at the corners (lamp and sky),
/// textures sampled trilinearly at each texel's own footprint, emission added, alpha masks cut,
/// blended parts laid over. Off the main thread because on a software GL every framebuffer
/// switch of a capture costs a frame's worth of tile traffic, whatever the face's size. One
/// instance is reused for every capture and allocates nothing once its buffers have grown and
/// its textures' pyramids are made.
/// </summary>
internal sealed class CubeRasteriser
{
    /// <summary>Texels a face: enough for the hall's walls, columns and door in a polished surface.</summary>
    public const int Size = 64;

    private const float Near = 0.01f;

    // Where a point in camera space (x right, y up, z ahead) lies inside a face's 90° view: each ≥ 0.
    private static readonly Vector4[] Planes = [new(0, 0, 1, -Near), new(-1, 0, 1, 0), new(1, 0, 1, 0), new(0, -1, 1, 0), new(0, 1, 1, 0)];

    /// <summary>1/z of the nearest surface drawn at each texel of the face being drawn; 0 for none.</summary>
    private readonly float[] _depth = new float[Size * Size];
    private readonly List<Surface> _surfaces = [];
    private Corner[] _corners = new Corner[1024];
    private int _cornerCount;

    public void Draw(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> draws, Vector3 eye, CaptureLight light, CubeImage into)
    {
        Gather(draws, eye, light);
        for (var face = 0; face < 6; face++)
        {
            var f = CubeFaces.All[face];
            // The faces' axes are GL's; the scene's space has z the other way.
            var axes = (Flip(f.Right), Flip(f.Up), Flip(f.Forward));
            var pixels = into.Face(0, face);
            for (var i = 0; i < Size * Size; i++) (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (light.Background.X, light.Background.Y, light.Background.Z, 1);
            Array.Clear(_depth);
            foreach (var blended in (ReadOnlySpan<bool>)[false, true])
                foreach (var surface in _surfaces)
                    if ((surface.Material.AlphaMode == AlphaMode.Blend) == blended) DrawSurface(surface, eye, axes, pixels);
        }
    }

    /// <summary>Every triangle that faces the eye (or is two-sided) as world-space corners with their light and texture coordinates.</summary>
    private void Gather(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> draws, Vector3 eye, CaptureLight light)
    {
        _surfaces.Clear();
        _cornerCount = 0;
        foreach (var (mesh, world) in draws)
        {
            var material = mesh.Material;
            var first = _cornerCount;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring placement turns the winding round.
            var handedness = world.GetDeterminant() < 0 ? -1 : 1;
            var indices = mesh.Indices;
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                var (ia, ib, ic) = (indices[t], indices[t + 1], indices[t + 2]);
                if ((uint)ia >= mesh.Positions.Length || (uint)ib >= mesh.Positions.Length || (uint)ic >= mesh.Positions.Length) continue;
                var (a, b, c) = (Vector3.Transform(mesh.Positions[ia], world), Vector3.Transform(mesh.Positions[ib], world), Vector3.Transform(mesh.Positions[ic], world));
                // The scene's front faces are those whose edges' cross product points toward the eye.
                var facing = Vector3.Cross(b - a, c - a) * handedness;
                var front = Vector3.Dot(facing, eye - a) > 0;
                if (!front && !material.DoubleSided) continue;
                var flat = facing.LengthSquared() > 0 ? Vector3.Normalize(facing) : Vector3.UnitY;
                foreach (var (index, position) in (ReadOnlySpan<(int, Vector3)>)[(ia, a), (ib, b), (ic, c)])
                {
                    var normal = mesh.Normals is { } normals && index < normals.Length ? SafeNormalize(Vector3.TransformNormal(normals[index], normalMatrix), flat) : flat;
                    Add(Corner.Of(mesh, index, position, front ? normal : -normal, light));
                }
            }
            if (_cornerCount > first) _surfaces.Add(new Surface(material, first, _cornerCount - first));
        }
    }

    private void Add(Corner corner)
    {
        if (_cornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_cornerCount++] = corner;
    }

    private void DrawSurface(Surface surface, Vector3 eye, (Vector3 Right, Vector3 Up, Vector3 Forward) axes, Span<float> pixels)
    {
        Span<Corner> polygon = stackalloc Corner[3 + Planes.Length];
        Span<Corner> scratch = stackalloc Corner[3 + Planes.Length];
        for (var t = surface.First; t < surface.First + surface.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var corner = _corners[t + k];
                var d = corner.Position - eye;
                corner.Position = new Vector3(Vector3.Dot(d, axes.Right), Vector3.Dot(d, axes.Up), Vector3.Dot(d, axes.Forward));
                polygon[k] = corner;
            }
            var count = Clip(polygon, scratch, 3);
            for (var k = 0; k < count; k++) polygon[k].Project();
            for (var k = 1; k + 1 < count; k++) Fill(surface, polygon[0], polygon[k], polygon[k + 1], pixels);
        }
    }

    /// <summary>Cuts the polygon's first <paramref name="count"/> corners to the face's view (and in front of the eye); how many are left.</summary>
    private static int Clip(Span<Corner> polygon, Span<Corner> scratch, int count)
    {
        foreach (var plane in Planes)
        {
            var kept = 0;
            for (var k = 0; k < count; k++)
            {
                var (a, b) = (polygon[k], polygon[(k + 1) % count]);
                var (da, db) = (Distance(plane, a.Position), Distance(plane, b.Position));
                if (da >= 0) scratch[kept++] = a;
                if ((da >= 0) != (db >= 0)) scratch[kept++] = Corner.Lerp(a, b, da / (da - db));
            }
            scratch[..kept].CopyTo(polygon);
            count = kept;
            if (count < 3) return 0;
        }
        return count;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    /// <summary>Shades the texels whose centres the projected triangle covers and that it is nearest at, its attributes interpolated for perspective.</summary>
    private void Fill(Surface surface, in Corner p0, in Corner p1, in Corner p2, Span<float> pixels)
    {
        var area = Edge(p0.Position, p1.Position, p2.Position.X, p2.Position.Y);
        if (MathF.Abs(area) < 1e-9f) return;
        var (minX, maxX) = (Math.Min(p0.Position.X, Math.Min(p1.Position.X, p2.Position.X)), Math.Max(p0.Position.X, Math.Max(p1.Position.X, p2.Position.X)));
        var (minY, maxY) = (Math.Min(p0.Position.Y, Math.Min(p1.Position.Y, p2.Position.Y)), Math.Max(p0.Position.Y, Math.Max(p1.Position.Y, p2.Position.Y)));
        var (x0, x1) = (Math.Max(0, (int)MathF.Ceiling(minX - 0.5f)), Math.Min(Size - 1, (int)MathF.Floor(maxX - 0.5f)));
        var (y0, y1) = (Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), Math.Min(Size - 1, (int)MathF.Floor(maxY - 0.5f)));
        var gradients = new Gradients(p0, p1, p2, area);
        var blended = surface.Material.AlphaMode == AlphaMode.Blend;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var (px, py) = (x + 0.5f, y + 0.5f);
                var l0 = Edge(p1.Position, p2.Position, px, py) / area;
                var l1 = Edge(p2.Position, p0.Position, px, py) / area;
                var l2 = 1 - l0 - l1;
                if (l0 < 0 || l1 < 0 || l2 < 0) continue;
                // Project keeps 1/z in z.
                var w = l0 * p0.Position.Z + l1 * p1.Position.Z + l2 * p2.Position.Z;
                var i = y * Size + x;
                if (w <= _depth[i]) continue;
                var at = Corner.Blend(p0, p1, p2, l0 * p0.Position.Z / w, l1 * p1.Position.Z / w, l2 * p2.Position.Z / w);
                if (!surface.Shade(at, gradients, w, out var colour, out var alpha)) continue;
                var o = i * 4;
                if (blended)
                {
                    colour = Vector3.Lerp(new Vector3(pixels[o], pixels[o + 1], pixels[o + 2]), colour, alpha);
                }
                else
                {
                    _depth[i] = w;
                }
                (pixels[o], pixels[o + 1], pixels[o + 2]) = (colour.X, colour.Y, colour.Z);
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 otherwise) => v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : otherwise;

    /// <summary>
    /// A triangle's corner: where it is (world space, then camera space, then the face's texels
    /// with 1/z), the lamp's and the sky's light on it (times its vertex colour), and its
    /// coordinates in the material's base colour, emissive and occlusion textures.
    /// </summary>
    private struct Corner
    {
        public Vector3 Position;
        public Vector3 Direct;
        public Vector3 Ambient;
        public Vector2 BaseUv;
        public Vector2 EmissiveUv;
        public Vector2 OcclusionUv;

        public static Corner Of(Mesh mesh, int index, Vector3 position, Vector3 normal, CaptureLight light)
        {
            var material = mesh.Material;
            var tint = mesh.Colors is { } colours && index < colours.Length ? Linear(colours[index]) : Vector3.One;
            return new Corner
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
            var uv = set is not null && index < set.Length ? set[index] : Vector2.Zero;
            return mapping.HasTransform ? Vector2.Transform(uv, mapping.Matrix) : uv;
        }

        private static Vector3 Linear(Rgba c) => new(ColorSpace.ToLinear(c.R), ColorSpace.ToLinear(c.G), ColorSpace.ToLinear(c.B));

        /// <summary>From camera space to the face's texels: x and y across it, z becoming 1/z.</summary>
        public void Project()
        {
            var w = 1 / Position.Z;
            Position = new Vector3((Position.X * w + 1) * Size / 2, (Position.Y * w + 1) * Size / 2, w);
        }

        public static Corner Lerp(in Corner a, in Corner b, float t) => Blend(a, b, a, 1 - t, t, 0);

        public static Corner Blend(in Corner a, in Corner b, in Corner c, float wa, float wb, float wc) => new()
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
    private readonly struct Gradients
    {
        private readonly Vector2 _w;
        private readonly (Vector2 X, Vector2 Y) _base;
        private readonly (Vector2 X, Vector2 Y) _emissive;
        private readonly (Vector2 X, Vector2 Y) _occlusion;

        public Gradients(in Corner p0, in Corner p1, in Corner p2, float area)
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

    /// <summary>One mesh's triangles among the gathered corners, with its material's textures.</summary>
    private readonly struct Surface(MeshMaterial material, int first, int count)
    {
        private readonly TexturePyramid? _base = material.Texture is { } t ? TexturePyramid.Of(t, srgb: true) : null;
        private readonly TexturePyramid? _emissive = material.EmissiveTexture is { } e ? TexturePyramid.Of(e, srgb: true) : null;
        private readonly TexturePyramid? _occlusion = material.OcclusionTexture is { } o && !material.Unlit ? TexturePyramid.Of(o, srgb: false) : null;

        public MeshMaterial Material => material;

        public int First => first;

        public int Count => count;

        /// <summary>The light leaving the surface at <paramref name="at"/>; false where an alpha mask cuts it away.</summary>
        public bool Shade(in Corner at, in Gradients gradients, float w, out Vector3 colour, out float alpha)
        {
            var sampling = material.Sampling;
            var baseColour = material.BaseColorFactor;
            if (_base is not null) baseColour *= _base.Sample(at.BaseUv, gradients.BaseLod(at.BaseUv, w, _base), sampling);
            alpha = Math.Clamp(baseColour.W, 0, 1);
            colour = default;
            if (material.AlphaMode == AlphaMode.Mask && alpha < material.AlphaCutoff) return false;
            var occlusion = _occlusion is null ? 1 : 1 + material.OcclusionStrength * (_occlusion.Sample(at.OcclusionUv, gradients.OcclusionLod(at.OcclusionUv, w, _occlusion), sampling).X - 1);
            var emitted = material.Unlit ? Vector3.Zero : material.EmissiveFactor;
            if (_emissive is not null && emitted != Vector3.Zero)
            {
                var e = _emissive.Sample(at.EmissiveUv, gradients.EmissiveLod(at.EmissiveUv, w, _emissive), sampling);
                emitted *= new Vector3(e.X, e.Y, e.Z);
            }
            colour = new Vector3(baseColour.X, baseColour.Y, baseColour.Z) * (at.Direct + at.Ambient * occlusion) + emitted;
            return true;
        }
    }
}
