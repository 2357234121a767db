using Varesh.Content.Models;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.Studio;

/// <summary>
/// A model laid out for the studio: every mesh with its world matrix (the scene's left-handed
/// space, as the painter draws), and the model's extent in glTF's own space, where the camera is
/// placed: its bounding box and the sphere about the box's centre that holds every vertex.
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

    /// <summary>The model's meshes placed by its node hierarchy; null when it has no vertex to draw at a finite place.</summary>
    public static StudioModel? Of(ModelNode root)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        Collect(root, Matrix4x4.Identity, parts);
        var model = new StudioModel(parts);
        return model.HasVertices ? model : null;
    }

    private static void Collect(ModelNode node, Matrix4x4 parent, List<(Mesh, Matrix4x4)> parts)
    {
        // Row vectors: scale, then rotate, then move, then the parent's transform.
        var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
        foreach (var mesh in node.Meshes) parts.Add((mesh, world));
        foreach (var child in node.Children) Collect(child, world, parts);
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
