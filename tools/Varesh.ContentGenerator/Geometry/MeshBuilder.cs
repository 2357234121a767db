namespace Varesh.ContentGenerator.Geometry;

/// <summary>
/// Triangles under construction, in glTF's space (right-handed, y up, metres), front faces
/// counter-clockwise seen from outside. One position, normal and texture coordinate per vertex.
/// </summary>
internal sealed class MeshBuilder
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad a, b, c, d counter-clockwise seen from its front, with its own normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var ia = AddVertex(a, normal, uvA);
        var ib = AddVertex(b, normal, new Vector2(uvC.X, uvA.Y));
        var ic = AddVertex(c, normal, uvC);
        var id = AddVertex(d, normal, new Vector2(uvA.X, uvC.Y));
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>Adds another builder's triangles, placed by <paramref name="transform"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4? transform = null)
    {
        var matrix = transform ?? Matrix4x4.Identity;
        Matrix4x4.Invert(matrix, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var offset = Positions.Count;
        for (var i = 0; i < other.Positions.Count; i++)
        {
            var n = Vector3.TransformNormal(other.Normals[i], normalMatrix);
            AddVertex(Vector3.Transform(other.Positions[i], matrix), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, other.Uvs[i]);
        }
        // A mirroring transform turns the winding over; keep the faces facing out.
        var flip = matrix.GetDeterminant() < 0;
        for (var i = 0; i < other.Indices.Count; i += 3)
        {
            var (a, b, c) = (other.Indices[i] + offset, other.Indices[i + 1] + offset, other.Indices[i + 2] + offset);
            if (flip) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }
        return this;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
