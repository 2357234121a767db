using System.Numerics;

namespace Varesh.Content.Models.Animation;

/// <summary>
/// A skeleton that deforms the meshes of the nodes that use it: each vertex follows up to four
/// joints, by the joint's world transform times its inverse bind matrix (both in the scene's space).
/// </summary>
public sealed class ModelSkin(IReadOnlyList<ModelNode> joints, Matrix4x4[] inverseBindMatrices)
{
    /// <summary>More joints than this are refused: the vertex stage holds no more.</summary>
    public const int MaxJoints = 128;

    public IReadOnlyList<ModelNode> Joints { get; } = joints.Count == inverseBindMatrices.Length
        ? joints
        : throw new ArgumentException("One inverse bind matrix per joint is needed.", nameof(inverseBindMatrices));

    /// <summary>Row-vector matrices, mesh space to each joint's space at rest.</summary>
    public Matrix4x4[] InverseBindMatrices { get; } = inverseBindMatrices;
}
