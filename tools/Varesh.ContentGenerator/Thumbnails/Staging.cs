/*
 * Flattens a model's node tree into meshes paired with world matrices: Of walks the tree, then the
 * private constructor measures the axis-aligned box around every transformed vertex.
 */
using Varesh.Content.Models;

namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>A read model laid out for drawing: every mesh with its place in the world, and the bounds of them all.</summary>
internal sealed class Staging
{
    private Staging(List<(Mesh Mesh, Matrix4x4 World)> meshes)
    {
        Meshes = meshes;
        // The corners start inverted so the first vertex replaces both; with no vertices, Min
        // stays above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, world) in meshes)
        {
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        Min = min;
        Max = max;
    }

    public IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> Meshes { get; }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public static Staging Of(ModelNode root)
    {
        var meshes = new List<(Mesh, Matrix4x4)>();
        void Visit(ModelNode node, Matrix4x4 parent)
        {
            // Vectors are rows here, so the leftmost factor applies first: with scale 2, no
            // rotation, position x = 3 and an identity parent, x = 1 becomes 2, then 5.
            var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
            foreach (var mesh in node.Meshes) meshes.Add((mesh, world));
            foreach (var child in node.Children) Visit(child, world);
        }
        Visit(root, Matrix4x4.Identity);
        return new Staging(meshes);
    }
}
