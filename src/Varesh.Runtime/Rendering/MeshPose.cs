using Varesh.Content.Models;
using Varesh.Content.Models.Animation;

namespace Varesh.Runtime.Rendering;

/// <summary>
/// How a skinned or morphed mesh stands at this moment, written by a <see cref="ModelAnimator"/>
/// each frame: its joint matrices (mesh space to mesh space), its morph weights, and the mesh
/// deformed by both on the CPU for hosts that do not deform on the GPU. Reused: nothing is
/// allocated after it is made.
/// </summary>
public sealed class MeshPose
{
    public MeshPose(Mesh mesh, int joints)
    {
        Source = mesh;
        Joints = new Matrix4x4[joints];
        Array.Fill(Joints, Matrix4x4.Identity);
        Weights = [.. mesh.MorphWeights];
        Deformed = new Mesh(
            [.. mesh.Positions], mesh.Indices, mesh.Normals is null ? null : [.. mesh.Normals], mesh.Uvs, mesh.Material, mesh.Colors,
            mesh.Uvs1, mesh.Tangents is null ? null : [.. mesh.Tangents]);
    }

    public Mesh Source { get; }

    /// <summary>One per joint of the skin; empty for a mesh without one.</summary>
    public Matrix4x4[] Joints { get; }

    /// <summary>One per morph target.</summary>
    public float[] Weights { get; }

    /// <summary>The source mesh as the joints and weights put it, its material following the source's.</summary>
    public Mesh Deformed { get; }

    /// <summary>Works <see cref="Deformed"/> out again from <see cref="Joints"/> and <see cref="Weights"/>.</summary>
    public void Deform()
    {
        Deformed.Material = Source.Material;
        MeshDeformer.Deform(Source, Weights, Joints, Deformed.Positions, Deformed.Normals, Deformed.Tangents);
        Deformed.MarkChanged();
    }
}
