using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// Per-vertex tangents for normal maps, from the triangles' positions and texture coordinates:
/// x, y, z along increasing u, w the sign that turns cross(normal, tangent) toward decreasing v,
/// which is "up" in a normal map whose picture starts at the top. Worked out from the mesh's own
/// corners in the scene's space, so models mirrored on reading come out right.
/// </summary>
internal static class Tangents
{
    /// <summary>Null when the mesh lacks the normals or texture coordinates that tangents need.</summary>
    public static Vector4[]? Of(Mesh mesh)
    {
        if (mesh.Normals is not { } normals || mesh.Uvs is not { } uvs) return null;
        var alongU = new Vector3[mesh.Positions.Length];
        var alongV = new Vector3[mesh.Positions.Length];
        var indices = mesh.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            var e1 = mesh.Positions[b] - mesh.Positions[a];
            var e2 = mesh.Positions[c] - mesh.Positions[a];
            var d1 = uvs[b] - uvs[a];
            var d2 = uvs[c] - uvs[a];
            var determinant = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(determinant) < 1e-12f) continue;
            var r = 1 / determinant;
            var u = (e1 * d2.Y - e2 * d1.Y) * r;
            var v = (e2 * d1.X - e1 * d2.X) * r;
            foreach (var corner in (ReadOnlySpan<int>)[a, b, c])
            {
                alongU[corner] += u;
                alongV[corner] += v;
            }
        }
        var tangents = new Vector4[mesh.Positions.Length];
        for (var i = 0; i < tangents.Length; i++)
        {
            var n = normals[i];
            var t = alongU[i] - n * Vector3.Dot(n, alongU[i]);
            if (t.LengthSquared() < 1e-20f) continue; // no tangent: the shader keeps the plain normal
            t = Vector3.Normalize(t);
            var w = Vector3.Dot(Vector3.Cross(n, t), -alongV[i]) < 0 ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        return tangents;
    }
}
