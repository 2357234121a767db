using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD.Environment;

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
    private readonly List<CaptureSurface> _surfaces = [];
    private CaptureCorner[] _corners = new CaptureCorner[1024];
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
            for (var t = 0; t < indices.Length; t += 3)
            {
                var (ia, ib, ic) = (indices[t], indices[t + 1], indices[t + 2]);
                var (a, b, c) = (Vector3.Transform(mesh.Positions[ia], world), Vector3.Transform(mesh.Positions[ib], world), Vector3.Transform(mesh.Positions[ic], world));
                // The scene's front faces are those whose edges' cross product points toward the eye.
                var facing = Vector3.Cross(b - a, c - a) * handedness;
                var front = Vector3.Dot(facing, eye - a) > 0;
                if (!front && !material.DoubleSided) continue;
                var flat = facing.LengthSquared() > 0 ? Vector3.Normalize(facing) : Vector3.UnitY;
                foreach (var (index, position) in (ReadOnlySpan<(int, Vector3)>)[(ia, a), (ib, b), (ic, c)])
                {
                    var normal = mesh.Normals is { } normals ? SafeNormalize(Vector3.TransformNormal(normals[index], normalMatrix), flat) : flat;
                    Add(CaptureCorner.Of(mesh, index, position, front ? normal : -normal, light));
                }
            }
            if (_cornerCount > first) _surfaces.Add(new CaptureSurface(material, first, _cornerCount - first));
        }
    }

    private void Add(CaptureCorner corner)
    {
        if (_cornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_cornerCount++] = corner;
    }

    private void DrawSurface(CaptureSurface surface, Vector3 eye, (Vector3 Right, Vector3 Up, Vector3 Forward) axes, Span<float> pixels)
    {
        Span<CaptureCorner> polygon = stackalloc CaptureCorner[3 + Planes.Length];
        Span<CaptureCorner> scratch = stackalloc CaptureCorner[3 + Planes.Length];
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
    private static int Clip(Span<CaptureCorner> polygon, Span<CaptureCorner> scratch, int count)
    {
        foreach (var plane in Planes)
        {
            var kept = 0;
            for (var k = 0; k < count; k++)
            {
                var (a, b) = (polygon[k], polygon[(k + 1) % count]);
                var (da, db) = (Distance(plane, a.Position), Distance(plane, b.Position));
                if (da >= 0) scratch[kept++] = a;
                if ((da >= 0) != (db >= 0)) scratch[kept++] = CaptureCorner.Lerp(a, b, da / (da - db));
            }
            scratch[..kept].CopyTo(polygon);
            count = kept;
            if (count < 3) return 0;
        }
        return count;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    /// <summary>Shades the texels whose centres the projected triangle covers and that it is nearest at, its attributes interpolated for perspective.</summary>
    private void Fill(CaptureSurface surface, in CaptureCorner p0, in CaptureCorner p1, in CaptureCorner p2, Span<float> pixels)
    {
        var area = Edge(p0.Position, p1.Position, p2.Position.X, p2.Position.Y);
        if (MathF.Abs(area) < 1e-9f) return;
        var (minX, maxX) = (Math.Min(p0.Position.X, Math.Min(p1.Position.X, p2.Position.X)), Math.Max(p0.Position.X, Math.Max(p1.Position.X, p2.Position.X)));
        var (minY, maxY) = (Math.Min(p0.Position.Y, Math.Min(p1.Position.Y, p2.Position.Y)), Math.Max(p0.Position.Y, Math.Max(p1.Position.Y, p2.Position.Y)));
        var (x0, x1) = (Math.Max(0, (int)MathF.Ceiling(minX - 0.5f)), Math.Min(Size - 1, (int)MathF.Floor(maxX - 0.5f)));
        var (y0, y1) = (Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), Math.Min(Size - 1, (int)MathF.Floor(maxY - 0.5f)));
        var gradients = new CornerGradients(p0, p1, p2, area);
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
                var at = CaptureCorner.Blend(p0, p1, p2, l0 * p0.Position.Z / w, l1 * p1.Position.Z / w, l2 * p2.Position.Z / w);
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
}
