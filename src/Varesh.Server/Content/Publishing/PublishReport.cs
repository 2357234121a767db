using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Mesh = Varesh.Content.Models.Mesh;
using Varesh.Content.Models;
using Varesh.Content.Models.Animation;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// What a published model will be in the app, one fact a line, so that a content team sees a
/// wrong unit or a missing texture before a visitor does: triangles, meshes, textures and their
/// decoded size, the size of the artefact as the app places it (over its animations), each
/// animation with its length, what it will still show static, and what the app mends as it
/// reads the model (a factor clamped, a texture or an animation left out).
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
        foreach (var mesh in root.SelfAndDescendants().SelectMany(n => n.Meshes))
        {
            if (!meshes.Add(mesh)) continue;
            triangles += mesh.Indices.Length / 3;
            foreach (var picture in new object?[] { mesh.Material.Texture, mesh.Material.MetallicRoughnessTexture, mesh.Material.NormalTexture, mesh.Material.EmissiveTexture, mesh.Material.OcclusionTexture })
                if (picture is not null) pictures.Add(picture);
        }
        // The app gives the root its own position, turn and a unit scale; below it everything is as
        // authored, and the size holds over every animation, as the placed model moves.
        var (min, max) = ModelPose.Bounds(root, null);
        foreach (var animation in root.Animations)
        {
            var (lo, hi) = ModelPose.Bounds(root, animation);
            (min, max) = (Vector3.Min(min, lo), Vector3.Max(max, hi));
        }

        var decodedBytes = pictures.Cast<Varesh.Content.Imaging.Picture>().Sum(p => (long)p.Width * p.Height * 4);
        var size = triangles == 0 ? Vector3.Zero : max - min;
        // The app's reader has read it already; the library's own checks would refuse what that reader mends.
        var file = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        return
        [
            $"triangles {triangles}",
            $"meshes {meshes.Count}",
            $"textures {pictures.Count} ({(decodedBytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture)} MiB decoded)",
            $"size {Number(size.X)} × {Number(size.Y)} × {Number(size.Z)} m",
            .. root.Animations.Select(a => $"animation \"{a.Name}\" {Number(a.Duration)} s"),
            $"shown static: {Static(file, root)}",
            .. read.Warnings,
        ];
    }

    /// <summary>What the file animates, skins or morphs that the app will show at rest all the same.</summary>
    private static string Static(ModelRoot file, ModelNode root)
    {
        var nodes = root.SelfAndDescendants().ToList();
        var parts = new List<string>();
        Add(file.LogicalAnimations.Count - root.Animations.Count, "animation");
        Add(file.LogicalNodes.Count(n => n.Skin is not null) - nodes.Count(n => n.Skin is not null), "skinned node");
        var morphing = nodes.SelectMany(n => n.Meshes).Distinct().Count(m => m.MorphTargets.Count > 0);
        Add(file.LogicalMeshes.Sum(m => m.Primitives.Count(p => p.MorphTargetsCount > 0)) - morphing, "mesh part with morph targets", "mesh parts with morph targets");
        return parts.Count == 0 ? "nothing" : string.Join(", ", parts);

        void Add(int count, string one, string? many = null)
        {
            if (count > 0) parts.Add($"{count} {(count == 1 ? one : many ?? one + "s")}");
        }
    }

    private static string Number(double value) =>
        value != 0 && Math.Abs(value) < 0.01 ? value.ToString("G3", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
