using Varesh.Content.Models;
using Varesh.Content.Models.Animation;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.Studio;

/// <summary>
/// A model laid out for the studio, posed at rest or at a moment of one of its animations: every
/// mesh with its world matrix (the scene's left-handed space, as the painter draws), skinned and
/// morphed meshes deformed as posed, and the model's extent in glTF's own space, where the camera
/// is placed: the bounding box of what is drawn and the sphere about the box's centre that holds
/// every drawn vertex.
/// </summary>
public sealed class StudioModel
{
    private StudioModel(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts)
    {
        Parts = parts;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in Vertices())
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            HasVertices = true;
        }
        (BoxMin, BoxMax) = (min, max);
        Centre = (min + max) / 2;
        var radiusSquared = 0f;
        foreach (var p in Vertices()) radiusSquared = MathF.Max(radiusSquared, Vector3.DistanceSquared(p, Centre));
        Radius = MathF.Sqrt(radiusSquared);
    }

    public IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> Parts { get; }

    public Vector3 BoxMin { get; }

    public Vector3 BoxMax { get; }

    public Vector3 Centre { get; }

    public float Radius { get; }

    private bool HasVertices { get; }

    /// <summary>
    /// The model's meshes placed by its node hierarchy, at rest or with <paramref name="animation"/>
    /// at <paramref name="time"/> seconds; null when it has no vertex to draw at a finite place.
    /// </summary>
    public static StudioModel? Of(ModelNode root, ModelAnimation? animation = null, float time = 0)
    {
        var pose = new ModelPose(root);
        if (animation is not null) pose.Pose(animation, time);
        // The pose leaves out the root's own transform, which a placed model's holder would give.
        var rootPlace = Matrix4x4.CreateScale(root.Scale) * Matrix4x4.CreateFromQuaternion(root.Rotation) * Matrix4x4.CreateTranslation(root.Position);
        var joints = new Matrix4x4[ModelSkin.MaxJoints];
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (var node in pose.Nodes)
        {
            if (node.Meshes.Count == 0) continue;
            var skinned = node.Skin is { } skin ? joints.AsSpan(0, Math.Min(skin.Joints.Count, joints.Length)) : [];
            if (skinned.Length > 0) pose.JointMatrices(node, skinned);
            foreach (var mesh in node.Meshes)
                parts.Add((Deformed(mesh, pose.Weights(node), skinned), pose.World(node) * rootPlace));
        }
        var model = new StudioModel(parts);
        return model.HasVertices ? model : null;
    }

    /// <summary>The mesh as its morph weights and skin shape it now; the mesh itself when they leave it as it is.</summary>
    private static Mesh Deformed(Mesh mesh, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> joints)
    {
        var morphed = false;
        for (var t = 0; t < weights.Length && t < mesh.MorphTargets.Count; t++) morphed |= weights[t] != 0;
        if (!morphed && (joints.Length == 0 || mesh.Joints is null)) return mesh;
        var positions = new Vector3[mesh.Positions.Length];
        var normals = mesh.Normals is null ? null : new Vector3[positions.Length];
        var tangents = mesh.Tangents is null ? null : new Vector4[positions.Length];
        MeshDeformer.Deform(mesh, weights, joints, positions, normals, tangents);
        return new Mesh(positions, mesh.Indices, normals, mesh.Uvs, mesh.Material, mesh.Colors, mesh.Uvs1, tangents);
    }

    /// <summary>Every drawn vertex in glTF's space (the scene's mirrored back on x); a vertex at no finite place frames nothing.</summary>
    private IEnumerable<Vector3> Vertices()
    {
        foreach (var (mesh, world) in Parts)
            foreach (var index in mesh.Indices)
            {
                var p = Vector3.Transform(mesh.Positions[index], world);
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) yield return new Vector3(-p.X, p.Y, p.Z);
            }
    }
}
