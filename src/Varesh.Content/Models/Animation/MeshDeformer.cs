using System.Numerics;

namespace Varesh.Content.Models.Animation;

/// <summary>
/// A mesh's vertices as its morph weights and skin put them, worked out on the CPU: the targets'
/// deltas added by weight, then each vertex moved by its four joints' matrices by weight.
/// Allocates nothing: the caller owns the arrays.
/// </summary>
public static class MeshDeformer
{
    /// <param name="weights">One per morph target (may be empty).</param>
    /// <param name="joints">Joint matrices, mesh space to mesh space (may be empty: no skinning).</param>
    /// <param name="normals">Receives the normals when the mesh has them; may be empty.</param>
    /// <param name="tangents">Receives the tangents when the mesh has them; may be empty.</param>
    public static void Deform(Mesh mesh, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> joints, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        var count = mesh.Positions.Length;
        var withNormals = mesh.Normals is not null && normals.Length >= count;
        var withTangents = mesh.Tangents is not null && tangents.Length >= count;
        mesh.Positions.CopyTo(positions);
        if (withNormals) mesh.Normals!.CopyTo(normals);
        if (withTangents) mesh.Tangents!.CopyTo(tangents);
        Morph(mesh, weights, positions, withNormals ? normals : [], withTangents ? tangents : []);
        if (joints.Length > 0 && mesh.Joints is { } indices && mesh.Weights is { } jointWeights)
            Skin(indices, jointWeights, joints, positions[..count], withNormals ? normals[..count] : [], withTangents ? tangents[..count] : []);
    }

    private static void Morph(Mesh mesh, ReadOnlySpan<float> weights, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        var targets = mesh.MorphTargets;
        for (var t = 0; t < targets.Count && t < weights.Length; t++)
        {
            var w = weights[t];
            if (w == 0) continue;
            var target = targets[t];
            for (var v = 0; v < positions.Length && v < target.Positions.Length; v++) positions[v] += target.Positions[v] * w;
            if (target.Normals is { } dn)
                for (var v = 0; v < normals.Length; v++) normals[v] += dn[v] * w;
            if (target.Tangents is { } dt)
                for (var v = 0; v < tangents.Length; v++) tangents[v] += new Vector4(dt[v] * w, 0);
        }
    }

    private static void Skin(ushort[] indices, Vector4[] weights, ReadOnlySpan<Matrix4x4> joints, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        for (var v = 0; v < positions.Length; v++)
        {
            var w = weights[v];
            var m = Blend(joints, indices, v * 4, w);
            positions[v] = Vector3.Transform(positions[v], m);
            if (normals.Length > 0) normals[v] = Unit(Vector3.TransformNormal(normals[v], m), normals[v]);
            if (tangents.Length > 0)
            {
                var t = tangents[v];
                tangents[v] = new Vector4(Unit(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m), Vector3.UnitX), t.W);
            }
        }
    }

    /// <summary>The vertex's matrix: its joints' matrices by weight (a joint index past the skin counts as none).</summary>
    private static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> joints, ushort[] indices, int first, Vector4 w)
    {
        var m = default(Matrix4x4);
        if (w.X != 0 && indices[first] < joints.Length) m += joints[indices[first]] * w.X;
        if (w.Y != 0 && indices[first + 1] < joints.Length) m += joints[indices[first + 1]] * w.Y;
        if (w.Z != 0 && indices[first + 2] < joints.Length) m += joints[indices[first + 2]] * w.Z;
        if (w.W != 0 && indices[first + 3] < joints.Length) m += joints[indices[first + 3]] * w.W;
        return m;
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        var length = v.LengthSquared();
        return length > 0 && float.IsFinite(length) ? v / MathF.Sqrt(length) : fallback;
    }
}
