using Varesh.Desktop.Rendering;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// Puts into <see cref="SmoothingRegions"/> where the draws of a frame can make the depth jump, in
/// the scene's own (left-handed) space: a mesh's silhouette and open edges, the edges of polygons
/// and lines, and where the near or far clip plane cuts a triangle. Edges are clipped to those
/// planes before they are projected, so a mesh reaching behind the eye still gives its true edges.
/// Its buffers grow once, then each frame reuses them.
/// </summary>
internal sealed class ScreenEdges(SmoothingRegions regions)
{
    private const float OnPlane = 1e-6f;
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private Matrix4x4 _sceneToClip;
    private Vector3 _eye;
    private int _width;
    private int _height;
    private Vector4[] _clip = new Vector4[256];
    private sbyte[] _facing = new sbyte[256];

    public SmoothingRegions Regions => regions;

    /// <summary>The eye (scene space) and the projection of the draws that follow: <paramref name="viewProjection"/> (<see cref="LayerReuse.ViewProjection"/>) takes GL space to clip space.</summary>
    public void SetView(Vector3 eye, Matrix4x4 viewProjection, int width, int height) =>
        (_eye, _sceneToClip, _width, _height) = (eye, FlipZ * viewProjection, width, height);

    public void AddMesh(Mesh mesh, Matrix4x4 world)
    {
        if (regions.Everywhere) return;
        if (!Matrix4x4.Invert(world, out var toLocal))
        {
            regions.MarkEverywhere();
            return;
        }
        var edges = MeshEdges.Of(mesh);
        if (_clip.Length < edges.Points.Length) _clip = new Vector4[edges.Points.Length * 2];
        if (_facing.Length < edges.FaceCount) _facing = new sbyte[edges.FaceCount * 2];
        var toClip = world * _sceneToClip;
        for (var i = 0; i < edges.Points.Length; i++) _clip[i] = Vector4.Transform(new Vector4(edges.Points[i], 1), toClip);
        var eye = new Vector4(Vector3.Transform(_eye, toLocal), 1);
        for (var f = 0; f < edges.FaceCount; f++)
        {
            var plane = edges.Planes[f];
            var side = Vector4.Dot(plane, eye);
            // A face with no area has no side: its edges count as open.
            _facing[f] = plane.X == 0 && plane.Y == 0 && plane.Z == 0 ? (sbyte)0 : side > 0 ? (sbyte)1 : (sbyte)-1;
            var corners = edges.Corners.AsSpan(f * 3, 3);
            AddCuts(_clip[corners[0]], _clip[corners[1]], _clip[corners[2]]);
        }
        foreach (var (a, b, face, other) in edges.Edges)
        {
            if (face != MeshEdges.Open && other != MeshEdges.Open && _facing[face] == _facing[other] && _facing[face] != 0) continue;
            AddClipped(_clip[a], _clip[b]);
        }
    }

    /// <summary>A line, or an edge of a polygon, in scene space.</summary>
    public void AddSegment(Vector3 a, Vector3 b) =>
        AddClipped(Vector4.Transform(new Vector4(a, 1), _sceneToClip), Vector4.Transform(new Vector4(b, 1), _sceneToClip));

    /// <summary>A flat polygon's triangle, in scene space: only where a clip plane cuts it (its edges come through <see cref="AddSegment"/>).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        AddCuts(Vector4.Transform(new Vector4(a, 1), _sceneToClip), Vector4.Transform(new Vector4(b, 1), _sceneToClip), Vector4.Transform(new Vector4(c, 1), _sceneToClip));

    /// <summary>Where a clip plane cuts a triangle, a new edge shows: what the plane left against what lies behind.</summary>
    private void AddCuts(Vector4 a, Vector4 b, Vector4 c)
    {
        foreach (var far in (ReadOnlySpan<bool>)[false, true])
        {
            var (sa, sb, sc) = (Side(a, far), Side(b, far), Side(c, far));
            if ((sa >= 0) == (sb >= 0) && (sb >= 0) == (sc >= 0)) continue;
            // The lone corner on its side, and the two others: the cut runs across from its two edges.
            var (lone, p, q, sl, sp, sq) = (sa >= 0) == (sb >= 0) ? (c, a, b, sc, sa, sb) : (sa >= 0) == (sc >= 0) ? (b, c, a, sb, sc, sa) : (a, b, c, sa, sb, sc);
            AddClipped(Vector4.Lerp(lone, p, sl / (sl - sp)), Vector4.Lerp(lone, q, sl / (sl - sq)));
        }
    }

    /// <summary>Positive on the visible side of the near plane (z = 0: the projection maps depth to 0–1) or the far one (z = w).</summary>
    private static float Side(Vector4 v, bool far) => far ? v.W - v.Z : v.Z;

    private void AddClipped(Vector4 a, Vector4 b)
    {
        foreach (var far in (ReadOnlySpan<bool>)[false, true])
        {
            var (sa, sb) = (Side(a, far), Side(b, far));
            // A cut's ends lie on its plane, give or take rounding: they stay.
            if (sa < -OnPlane && sb < -OnPlane) return;
            if (sa < 0 && sb > 0) a = Vector4.Lerp(a, b, sa / (sa - sb));
            else if (sb < 0 && sa > 0) b = Vector4.Lerp(b, a, sb / (sb - sa));
        }
        regions.AddSegment(Pixel(a), Pixel(b));
    }

    private Vector2 Pixel(Vector4 clip)
    {
        // Clipped to the near plane, w is at least its distance; a point exactly on the eye is no point.
        var w = MathF.Max(clip.W, 1e-6f);
        return new Vector2((clip.X / w + 1) / 2 * _width, (1 - clip.Y / w) / 2 * _height);
    }
}
