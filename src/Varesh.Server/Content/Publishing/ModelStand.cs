using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// How a published model stands in the app: a plain root, which the placement gives its own
/// position and turn, holding one first child of scale 1 that holds all the model (the pinch
/// scales that child, so a unit scale or a second top node must lie below it), and that child
/// moved so the model's lowest point is at the root's height and its middle over the root: a
/// placed model stands on the surface where it was placed, instead of sinking into it, floating
/// above it or standing off to one side (and turning about a point beside it).
/// </summary>
internal static class ModelStand
{
    private const string HolderName = "model";

    /// <summary>
    /// Gives the default scene that root and child, reusing the model's own when they are
    /// already so; the index of the child, or null when the scene has no node; whether it changed the file in <paramref name="changed"/>.
    /// </summary>
    public static int? Wrap(GltfContainer container, out bool changed)
    {
        changed = false;
        var scenes = container.Array("scenes");
        var sceneIndex = GltfContainer.Index(container.Json["scene"]) ?? 0;
        if (scenes.ElementAtOrDefault(sceneIndex)?["nodes"] is not JsonArray { Count: > 0 } tops) return null;
        var nodes = container.Array("nodes");
        var topIndices = tops.Select(t => GltfContainer.Index(t)!.Value).ToList();
        if (topIndices.Count == 1 && nodes[topIndices[0]] is JsonObject top && IsIdentity(top) && !IsAnimated(container, topIndices[0])
            && top["children"] is JsonArray { Count: 1 } children && GltfContainer.Index(children[0]) is { } only
            && nodes[only] is JsonObject child && child["matrix"] is null && IsUnit(child["scale"]) && !IsAnimated(container, only))
            return only;

        var holder = new JsonObject { ["name"] = HolderName, ["children"] = new JsonArray([.. topIndices.Select(t => (JsonNode)t)]) };
        nodes.Add(holder);
        var root = new JsonObject { ["children"] = new JsonArray(nodes.Count - 1) };
        // The app's display rules look at the root's name, and its animator at the animation the root's extras name.
        if (topIndices.Count == 1 && nodes[topIndices[0]] is JsonObject single)
        {
            if (single["name"] is { } name) root["name"] = name.DeepClone();
            if (single["extras"]?["animation"] is { } animation) root["extras"] = new JsonObject { ["animation"] = animation.DeepClone() };
        }
        nodes.Add(root);
        scenes[sceneIndex]!["nodes"] = new JsonArray(nodes.Count - 1);
        if (container.Json["nodes"] is null) container.Json["nodes"] = nodes;
        changed = true;
        return nodes.Count - 2;
    }

    /// <summary>
    /// Moves the holder so that the model, at rest and over every animation, has its lowest
    /// point at the root's height and is centred over the root across; what it moved, for the report.
    /// </summary>
    public static IReadOnlyList<string> Place(GltfContainer container, int holder, AppReading model)
    {
        if (!model.Draws) return [];
        var centre = (model.Min + model.Max) / 2;
        // The reader mirrors glTF's x: the holder moves along glTF's axes.
        var move = new Vector3(centre.X, -model.Min.Y, -centre.Z);
        var tolerance = 1e-5f * MathF.Max(1, MathF.Max(model.Size.X, MathF.Max(model.Size.Y, model.Size.Z)));
        var across = MathF.Sqrt(move.X * move.X + move.Z * move.Z);
        if (across <= tolerance) (move.X, move.Z) = (0, 0);
        if (MathF.Abs(move.Y) <= tolerance) move.Y = 0;
        if (move == Vector3.Zero) return [];

        var node = (JsonObject)container.Array("nodes")[holder]!;
        var translation = node["translation"] as JsonArray;
        var (x, y, z) = translation is { Count: 3 } t ? ((float?)t[0] ?? 0, (float?)t[1] ?? 0, (float?)t[2] ?? 0) : (0f, 0f, 0f);
        node["translation"] = new JsonArray(x + move.X, y + move.Y, z + move.Z);
        var notes = new List<string>();
        if (move.Y != 0) notes.Add($"moved {(move.Y > 0 ? "up" : "down")} {Distance(move.Y)} so that its lowest point is at its origin, where it stands on a surface");
        if (move.X != 0 || move.Z != 0) notes.Add($"moved {Distance(across)} across so that it is centred over its origin");
        return notes;
    }

    /// <summary>A distance in centimetres or metres.</summary>
    private static string Distance(float metres) =>
        MathF.Abs(metres) < 1
            ? (MathF.Abs(metres) * 100).ToString("0.#", CultureInfo.InvariantCulture) + " cm"
            : MathF.Abs(metres).ToString("0.###", CultureInfo.InvariantCulture) + " m";

    /// <summary>An animation that moves a node would fight whatever sets that node's own transform.</summary>
    private static bool IsAnimated(GltfContainer container, int node) =>
        container.Array("animations").OfType<JsonObject>()
            .SelectMany(animation => (animation["channels"] as JsonArray ?? []).OfType<JsonObject>())
            .Any(channel => GltfContainer.Index(channel["target"]?["node"]) == node && (string?)channel["target"]?["path"] is "translation" or "rotation" or "scale");

    private static bool IsIdentity(JsonObject node)
    {
        static bool Is(JsonNode? values, float[] identity) =>
            values is not JsonArray array || array.Select(v => (float?)v ?? 0).SequenceEqual(identity);
        return Is(node["matrix"], [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1])
            && Is(node["translation"], [0, 0, 0])
            && Is(node["rotation"], [0, 0, 0, 1])
            && Is(node["scale"], [1, 1, 1]);
    }

    private static bool IsUnit(JsonNode? scale) => scale is not JsonArray array || array.Select(v => (float?)v ?? 0).SequenceEqual([1f, 1f, 1f]);
}
