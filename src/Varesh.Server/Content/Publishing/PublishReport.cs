using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Mesh = Varesh.Content.Models.Mesh;
using Varesh.Content.Models;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// What a published model will be in the app, one fact a line, so that a content team sees a
/// wrong unit or a missing texture before a visitor does: triangles, meshes, textures and their
/// decoded size, the size of the artefact as the app places it, what it will show static, and
/// what the app mends as it reads the model (a factor clamped, a texture left out).
/// </summary>
public static class PublishReport
{
    public static IReadOnlyList<string> Describe(byte[] glb)
    {
        var read = GltfReader.Read(glb, "model");
        if (read.Value is not { } root) return [$"not readable by the app: {read.Failure}"];
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var pictures = new HashSet<object>(ReferenceEqualityComparer.Instance);
        long triangles = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The app gives the root its own position, turn and a unit scale; below it everything is as authored.
        Walk(root, Matrix4x4.Identity, isRoot: true);

        void Walk(ModelNode node, Matrix4x4 parent, bool isRoot)
        {
            var world = isRoot ? parent : Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
            foreach (var mesh in node.Meshes)
            {
                meshes.Add(mesh);
                triangles += mesh.Indices.Length / 3;
                foreach (var picture in new object?[] { mesh.Material.Texture, mesh.Material.MetallicRoughnessTexture, mesh.Material.NormalTexture, mesh.Material.EmissiveTexture, mesh.Material.OcclusionTexture })
                    if (picture is not null) pictures.Add(picture);
                foreach (var p in mesh.Positions)
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
            foreach (var child in node.Children) Walk(child, world, isRoot: false);
        }

        var decodedBytes = pictures.Cast<Varesh.Content.Imaging.Picture>().Sum(p => (long)p.Width * p.Height * 4);
        var size = triangles == 0 ? Vector3.Zero : max - min;
        return
        [
            $"triangles {triangles}",
            $"meshes {meshes.Count}",
            $"textures {pictures.Count} ({(decodedBytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture)} MiB decoded)",
            $"size {Number(size.X)} × {Number(size.Y)} × {Number(size.Z)} m",
            // The app's reader has read it already; the library's own checks would refuse what that reader mends.
            $"shown static: {Static(ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }))}",
            .. read.Warnings,
        ];
    }

    private static string Static(ModelRoot model)
    {
        var parts = new List<string>();
        Add(model.LogicalAnimations.Count, "animation");
        Add(model.LogicalSkins.Count, "skin");
        Add(model.LogicalMeshes.Count(m => m.Primitives.Any(p => p.MorphTargetsCount > 0)), "mesh with morph targets", "meshes with morph targets");
        return parts.Count == 0 ? "nothing" : string.Join(", ", parts);

        void Add(int count, string one, string? many = null)
        {
            if (count > 0) parts.Add($"{count} {(count == 1 ? one : many ?? one + "s")}");
        }
    }

    private static string Number(double value) =>
        value != 0 && Math.Abs(value) < 0.01 ? value.ToString("G3", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
