using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Varesh.Content.Models;
using Varesh.Content.Packages;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// What a published model will be in the app, one fact a line, so that a content team sees a
/// wrong unit or a missing texture before a visitor does: triangles, meshes, textures and their
/// decoded size, the size of the artefact as the app places it (over its animations), the size
/// of its package, each animation with its length, what it will still show static, what
/// publishing changed about where it stands, and what the app mends as it reads the model
/// (a factor clamped, a texture or an animation left out).
/// </summary>
public static class PublishReport
{
    /// <summary>The report of a binary glTF as it stands, without preparing it.</summary>
    public static IReadOnlyList<string> Describe(byte[] glb)
    {
        var read = GltfReader.Read(glb, "model");
        if (read.Value is not { } root) return [$"not readable by the app: {read.Failure}"];
        var json = GltfContainer.Parse(glb, null).Json;
        return Describe(AppReading.Measure(root, read.Warnings), json, [])(ModelPackageWriter.Size([PackageAsset.Model("bundle0", glb)]));
    }

    /// <summary>The report but for the size of the package, which is made once the model read is let go.</summary>
    internal static Func<long, IReadOnlyList<string>> Describe(AppReading model, JsonObject json, IReadOnlyList<string> notes)
    {
        var root = model.Root;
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
        var decodedBytes = pictures.Cast<Varesh.Content.Imaging.Picture>().Sum(p => (long)p.Width * p.Height * 4);
        var size = triangles == 0 ? Vector3.Zero : model.Size;
        // A flat model's thickness is rounding, not a size.
        var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        size = Vector3.Max(size, Vector3.Zero) * new Vector3(size.X > largest * 1e-5f ? 1 : 0, size.Y > largest * 1e-5f ? 1 : 0, size.Z > largest * 1e-5f ? 1 : 0);
        string[] before =
        [
            Triangles(triangles, json),
            $"meshes {meshes.Count}",
            $"textures {pictures.Count} ({(decodedBytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture)} MiB decoded)",
            $"size {Number(size.X)} × {Number(size.Y)} × {Number(size.Z)} m",
        ];
        string[] after =
        [
            .. root.Animations.Select(a => $"animation \"{a.Name}\" {Number(a.Duration)} s"),
            $"shown static: {Static(json, root)}",
            .. notes,
            .. model.Warnings,
        ];
        return packageBytes => [.. before, $"package {Bytes(packageBytes)} (the app takes up to {Bytes(PackageLimits.App.MaxPackageBytes)})", .. after];
    }

    /// <summary>The triangles the app draws, and how many the file has beside them that enclose no area and are left out.</summary>
    private static string Triangles(long drawn, JsonObject json)
    {
        var accessors = json["accessors"] as JsonArray ?? [];
        long Count(JsonNode? accessor) => GltfContainer.Index(accessors.ElementAtOrDefault(GltfContainer.Index(accessor) ?? -1)?["count"]) ?? 0;
        var meshes = (json["nodes"] as JsonArray ?? []).Select(n => GltfContainer.Index(n?["mesh"])).OfType<int>().Distinct();
        long inFile = 0;
        foreach (var mesh in meshes)
        {
            foreach (var primitive in (json["meshes"]?[mesh]?["primitives"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var corners = primitive["indices"] is { } indices ? Count(indices) : Count(primitive["attributes"]?["POSITION"]);
                inFile += (GltfContainer.Index(primitive["mode"]) ?? 4) switch
                {
                    4 => corners / 3,
                    5 or 6 => Math.Max(0, corners - 2),
                    _ => 0,
                };
            }
        }
        return inFile > drawn ? $"triangles {drawn} ({inFile - drawn} more in the file enclose no area and are left out)" : $"triangles {drawn}";
    }

    /// <summary>A size in bytes as a person reads it: KiB under a mebibyte, MiB above.</summary>
    public static string Bytes(long bytes) =>
        bytes < 1024 * 1024
            ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB"
            : (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB";

    /// <summary>What the file animates, skins or morphs that the app will show at rest all the same.</summary>
    private static string Static(JsonObject json, ModelNode root)
    {
        var nodes = root.SelfAndDescendants().ToList();
        var parts = new List<string>();
        Add(Count(json, "animations", _ => true) - root.Animations.Count, "animation");
        Add(Count(json, "nodes", n => n["skin"] is not null) - nodes.Count(n => n.Skin is not null), "skinned node");
        var morphing = nodes.SelectMany(n => n.Meshes).Distinct().Count(m => m.MorphTargets.Count > 0);
        var morphed = (json["meshes"] as JsonArray ?? []).OfType<JsonObject>()
            .Sum(m => (m["primitives"] as JsonArray ?? []).OfType<JsonObject>().Count(p => p["targets"] is JsonArray { Count: > 0 }));
        Add(morphed - morphing, "mesh part with morph targets", "mesh parts with morph targets");
        return parts.Count == 0 ? "nothing" : string.Join(", ", parts);

        void Add(int count, string one, string? many = null)
        {
            if (count > 0) parts.Add($"{count} {(count == 1 ? one : many ?? one + "s")}");
        }
    }

    private static int Count(JsonObject json, string list, Func<JsonObject, bool> which) =>
        (json[list] as JsonArray ?? []).OfType<JsonObject>().Count(which);

    private static string Number(double value) =>
        value != 0 && Math.Abs(value) < 0.01 ? value.ToString("G3", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
