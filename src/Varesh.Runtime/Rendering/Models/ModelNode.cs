using System.Numerics;
using Varesh.Runtime.Scenes;

namespace Varesh.Runtime.Rendering.Models;

/// <summary>
/// One node of a model read from a file, detached from any scene so that it can be read off
/// the main thread: its name, local transform (in the scene's left-handed space), the meshes
/// it draws, its children, and any data the content carries for the app (a JSON text).
/// <see cref="Instantiate"/> turns it into scene objects on the main thread.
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

    /// <summary>
    /// Makes this node and its descendants scene objects under <paramref name="parent"/> (null: a
    /// root), each with one <see cref="MeshView"/> per mesh. With <paramref name="active"/> false
    /// the root is created inactive, so nothing of it runs or is drawn until it is switched on.
    /// Main thread only.
    /// </summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, bool active = true)
    {
        var root = scene.CreateObject(Name, parent);
        if (!active) root.SetActive(false);
        Fill(root);
        return root;
    }

    private void Fill(SceneObject obj)
    {
        obj.LocalPosition = Position;
        obj.LocalRotation = Rotation;
        obj.LocalScale = Scale;
        foreach (var mesh in Meshes) obj.AddComponent(new MeshView { Mesh = mesh });
        foreach (var child in Children) child.Fill(obj.Scene.CreateObject(child.Name, obj));
    }

    /// <summary>This node and all below it, depth first.</summary>
    public IEnumerable<ModelNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants())
                yield return node;
    }
}
