using Varesh.Content.Models;

namespace Varesh.Runtime.Rendering;

/// <summary>Turns a model read off the main thread into scene objects.</summary>
public static class ModelInstantiation
{
    /// <summary>
    /// Makes <paramref name="node"/> and its descendants scene objects under <paramref name="parent"/>
    /// (null: a root), each with one <see cref="MeshView"/> per mesh, and a <see cref="ModelAnimator"/>
    /// on the root when the model animates, skins or morphs. With <paramref name="active"/>
    /// false the root is created inactive, so nothing of it runs or is drawn until it is switched on.
    /// Main thread only.
    /// </summary>
    public static SceneObject Instantiate(this ModelNode node, Scene scene, SceneObject? parent = null, bool active = true)
    {
        var root = scene.CreateObject(node.Name, parent);
        if (!active) root.SetActive(false);
        var made = new List<(ModelNode, SceneObject)>();
        Fill(node, root, made);
        if (node.Animations.Count > 0 || made.Any(m => m.Item1.Skin is not null || m.Item1.Meshes.Any(mesh => mesh.MorphTargets.Count > 0)))
            root.AddComponent<ModelAnimator>().Bind(node, made);
        return root;
    }

    private static void Fill(ModelNode node, SceneObject obj, List<(ModelNode, SceneObject)> made)
    {
        made.Add((node, obj));
        obj.LocalPosition = node.Position;
        obj.LocalRotation = node.Rotation;
        obj.LocalScale = node.Scale;
        foreach (var mesh in node.Meshes) obj.AddComponent(new MeshView { Mesh = mesh });
        foreach (var child in node.Children) Fill(child, obj.Scene.CreateObject(child.Name, obj), made);
    }
}
