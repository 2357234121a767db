using Varesh.Content.Models;
using Varesh.Content.Models.Animation;

namespace Varesh.Runtime.Rendering;

/// <summary>
/// How a skinned or morphed mesh stands at this moment, written by a <see cref="ModelAnimator"/>
/// each frame: its joint matrices (mesh space to mesh space) and its morph weights. A host that
/// skins on the GPU draws <see cref="Source"/> with <see cref="Joints"/>; one that does not asks
/// for <see cref="Deformed"/>, worked out on the CPU when asked and only when the pose moved.
/// Reused: nothing is allocated after it is made.
/// </summary>
public sealed class MeshPose
{
    private readonly Matrix4x4[] _deformedJoints;
    private readonly float[] _deformedWeights;
    private bool _deformedOnce;

    public MeshPose(Mesh mesh, int joints)
    {
        Source = mesh;
        Joints = new Matrix4x4[joints];
        Array.Fill(Joints, Matrix4x4.Identity);
        Weights = [.. mesh.MorphWeights];
        _deformedJoints = new Matrix4x4[joints];
        _deformedWeights = new float[Weights.Length];
        _deformed = new Mesh(
            [.. mesh.Positions], mesh.Indices, mesh.Normals is null ? null : [.. mesh.Normals], mesh.Uvs, mesh.Material, mesh.Colors,
            mesh.Uvs1, mesh.Tangents is null ? null : [.. mesh.Tangents]);
    }

    public Mesh Source { get; }

    /// <summary>One per joint of the skin; empty for a mesh without one.</summary>
    public Matrix4x4[] Joints { get; }

    /// <summary>One per morph target.</summary>
    public float[] Weights { get; }

    private readonly Mesh _deformed;

    /// <summary>The source mesh as the joints and weights put it, its material following the source's.</summary>
    public Mesh Deformed
    {
        get
        {
            Deform();
            return _deformed;
        }
    }

    /// <summary>How often the CPU worked the deformed mesh out; a host that skins on the GPU leaves it at 0.</summary>
    public int CpuDeformations { get; private set; }

    /// <summary>Whether the morph weights change the shape at all; the GPU path skins but does not morph.</summary>
    public bool Morphs
    {
        get
        {
            foreach (var w in Weights)
                if (w != 0) return true;
            return false;
        }
    }

    /// <summary>
    /// Works the deformed mesh out again from <see cref="Joints"/> and <see cref="Weights"/>
    /// when they moved since the last time: a model at rest or paused is not deformed and sent
    /// to the GPU again every frame. False when nothing changed.
    /// </summary>
    private bool Deform()
    {
        _deformed.Material = Source.Material;
        if (_deformedOnce && Same(Joints, _deformedJoints) && Weights.AsSpan().SequenceEqual(_deformedWeights)) return false;
        MeshDeformer.Deform(Source, Weights, Joints, _deformed.Positions, _deformed.Normals, _deformed.Tangents);
        Joints.CopyTo(_deformedJoints, 0);
        Weights.CopyTo(_deformedWeights, 0);
        _deformedOnce = true;
        CpuDeformations++;
        _deformed.MarkChanged();
        return true;
    }

    /// <summary>Equal but for rounding: turning or moving the whole model changes the joint matrices in their last bits.</summary>
    private static bool Same(Matrix4x4[] a, Matrix4x4[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var d = a[i] - b[i];
            var largest = MathF.Max(MathF.Max(MathF.Max(MathF.Abs(d.M11), MathF.Abs(d.M12)), MathF.Max(MathF.Abs(d.M13), MathF.Abs(d.M21))),
                MathF.Max(MathF.Max(MathF.Abs(d.M22), MathF.Abs(d.M23)), MathF.Max(MathF.Abs(d.M31), MathF.Abs(d.M32))));
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(d.M33), MathF.Max(MathF.Abs(d.M41), MathF.Max(MathF.Abs(d.M42), MathF.Abs(d.M43)))));
            if (!(largest < 1e-5f)) return false;
        }
        return true;
    }
}
