using System.Runtime.CompilerServices;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// A mesh's edges with the faces either side, its vertices welded by position (a mesh splits them
/// where normals or texture coordinates change, which is no edge of its shape). Seen from a point,
/// an edge can bound the mesh's picture only where one side faces that point and the other does
/// not, or where it has no other side: the only places its depth can jump. Made once per mesh.
/// </summary>
internal sealed class MeshEdges
{
    /// <summary>No face on that side, or more than two faces meet there: always a candidate.</summary>
    public const int Open = -1;

    private static readonly ConditionalWeakTable<Mesh, MeshEdges> Known = [];

    private MeshEdges(Mesh mesh)
    {
        var welded = new Dictionary<Vector3, int>();
        var points = new List<Vector3>();
        var ids = new int[mesh.Positions.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            if (!welded.TryGetValue(mesh.Positions[i], out var id))
            {
                welded[mesh.Positions[i]] = id = points.Count;
                points.Add(mesh.Positions[i]);
            }
            ids[i] = id;
        }
        Points = [.. points];
        var faces = mesh.Indices.Length / 3;
        Corners = new int[faces * 3];
        Planes = new Vector4[faces];
        var edges = new Dictionary<long, int>();
        var found = new List<(int A, int B, int Face, int Other)>();
        for (var f = 0; f < faces; f++)
        {
            var (a, b, c) = (ids[mesh.Indices[f * 3]], ids[mesh.Indices[f * 3 + 1]], ids[mesh.Indices[f * 3 + 2]]);
            (Corners[f * 3], Corners[f * 3 + 1], Corners[f * 3 + 2]) = (a, b, c);
            var normal = Vector3.Cross(Points[b] - Points[a], Points[c] - Points[a]);
            Planes[f] = new Vector4(normal, -Vector3.Dot(normal, Points[a]));
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                if (p == q) continue;
                var key = ((long)Math.Min(p, q) << 32) | (uint)Math.Max(p, q);
                if (!edges.TryGetValue(key, out var e))
                {
                    edges[key] = found.Count;
                    found.Add((p, q, f, Open));
                }
                else if (found[e].Other == Open && found[e].Face != Open)
                {
                    found[e] = found[e] with { Other = f };
                }
                else
                {
                    found[e] = found[e] with { Face = Open, Other = Open };
                }
            }
        }
        Edges = [.. found];
    }

    /// <summary>The welded vertices.</summary>
    public Vector3[] Points { get; }

    /// <summary>Each face's three welded vertices.</summary>
    public int[] Corners { get; }

    /// <summary>Each face's plane (normal, unnormalised, and offset): a point is in front where the dot product with (point, 1) is positive.</summary>
    public Vector4[] Planes { get; }

    /// <summary>Each edge's welded ends and the faces either side (<see cref="Open"/> where there is none or more than one).</summary>
    public (int A, int B, int Face, int Other)[] Edges { get; }

    public int FaceCount => Planes.Length;

    public static MeshEdges Of(Mesh mesh) => Known.GetValue(mesh, m => new MeshEdges(m));
}
