using System.Numerics;
using Varesh.Content.Models.Animation;

namespace Varesh.Content.Models;

/// <summary>
/// One node of a model read from a file, detached from any scene so that it can be read off
/// the main thread: its name, local transform (in the scene's left-handed space), the meshes
/// it draws, its children, and any data the content carries for the app (a JSON text).
/// The runtime's <c>ModelInstantiation.Instantiate</c> turns it into scene objects on the main thread.
/// </summary>
public sealed class ModelNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public IReadOnlyList<Mesh> Meshes { get; init; } = [];

    public IReadOnlyList<ModelNode> Children { get; init; } = [];

    /// <summary>The node's JSON extras as written in the file; null when it has none.</summary>
    public string? Extras { get; init; }

    /// <summary>The skeleton that deforms this node's meshes; null when they are rigid.</summary>
    public ModelSkin? Skin { get; internal set; }

    /// <summary>The morph weights this node gives its meshes, over the meshes' own; null to keep theirs.</summary>
    public float[]? MorphWeights { get; init; }

    /// <summary>On the root: the model's animations, in the file's order.</summary>
    public IReadOnlyList<ModelAnimation> Animations { get; internal set; } = [];

    /// <summary>This node and all below it, depth first.</summary>
    public IEnumerable<ModelNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants())
                yield return node;
    }
}
