using System.Text.Json.Nodes;
using Varesh.Content.Models;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// The node hierarchy checked from the JSON alone, before any glTF library walks it: a library
/// recurses down a chain (and overflows the stack on a long one), follows a cycle for ever and
/// slows down badly on a huge count. Limits are the app's reader's, less the levels and nodes
/// publishing adds above the model's own.
/// </summary>
internal static class NodeGraph
{
    /// <summary>Nodes and levels <see cref="ModelStand"/> puts above the model's own.</summary>
    public const int Added = 2;

    public const int MaxNodes = GltfReader.MaxNodes - Added;

    public const int MaxDepth = GltfReader.MaxDepth - Added;

    /// <summary>Throws <see cref="ContentException"/> saying what is wrong and what to do.</summary>
    public static void Check(GltfContainer container, string source)
    {
        var nodes = container.Array("nodes");
        if (nodes.Count > MaxNodes)
            throw new ContentException($"The model {source} has {nodes.Count} nodes; the app shows at most {GltfReader.MaxNodes}, publishing adds {Added}, so give it at most {MaxNodes}: merge its parts (gltf-transform flatten, then join).");
        var parents = new int[nodes.Count];
        Array.Fill(parents, -1);
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i] is not JsonObject node) throw Broken(source, $"node {i} is not an object");
            if (node["children"] is null) continue;
            if (node["children"] is not JsonArray children) throw Broken(source, $"the children of node {i} are not a list");
            foreach (var item in children)
            {
                var child = GltfContainer.Index(item) is { } c && c >= 0 && c < nodes.Count ? c : throw Broken(source, $"node {i} has a child {item?.ToJsonString()} that is not a node");
                if (parents[child] >= 0) throw Broken(source, $"node {child} is the child of both node {parents[child]} and node {i}");
                parents[child] = i;
            }
        }
        CheckDepth(parents, source);
        foreach (var scene in container.Array("scenes"))
        {
            foreach (var item in scene?["nodes"] as JsonArray ?? [])
            {
                var top = GltfContainer.Index(item) is { } t && t >= 0 && t < nodes.Count ? t : throw Broken(source, $"a scene names {item?.ToJsonString()}, which is not a node");
                if (parents[top] >= 0) throw Broken(source, $"a scene holds node {top}, which is a child of node {parents[top]}");
            }
        }
    }

    /// <summary>Each node's depth, found by climbing to a node whose depth is known: every node is climbed through once.</summary>
    private static void CheckDepth(int[] parents, string source)
    {
        var depth = new int[parents.Length];
        var path = new List<int>();
        var deepest = 0;
        for (var i = 0; i < parents.Length; i++)
        {
            path.Clear();
            var at = i;
            while (at >= 0 && depth[at] == 0)
            {
                // Known depths are positive, so 0 on the way means unvisited; -1 marks this climb.
                depth[at] = -1;
                path.Add(at);
                at = parents[at];
                if (at >= 0 && depth[at] == -1) throw Broken(source, $"node {at} is among its own descendants");
            }
            var level = at < 0 ? 0 : depth[at];
            for (var k = path.Count - 1; k >= 0; k--) depth[path[k]] = ++level;
            deepest = Math.Max(deepest, level);
        }
        if (deepest > MaxDepth)
            throw new ContentException($"The model {source} has nodes {deepest} levels deep; the app shows at most {GltfReader.MaxDepth}, publishing adds {Added}, so give it at most {MaxDepth}: flatten its hierarchy (gltf-transform flatten).");
    }

    /// <summary>The JSON nesting the app's glTF library reads, counting the file's own object as one level.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Refuses JSON nested deeper than the app reads (deep extras are valid glTF, but the app cannot open them), saying where.</summary>
    public static void CheckNesting(JsonObject json, string source)
    {
        var pending = new Stack<(JsonNode? Node, int Depth, string Where)>([(json, 1, "")]);
        while (pending.TryPop(out var item))
        {
            if (item.Depth > MaxJsonDepth)
                throw new ContentException($"The model {source} nests its JSON more than {MaxJsonDepth} levels deep (under {item.Where}), deeper than the app reads; flatten what lies there.");
            // Where a deep part starts is named by its first three steps: "/nodes/0/extras".
            string Step(string key) => item.Depth <= 3 ? item.Where + "/" + key : item.Where;
            if (item.Node is JsonObject obj)
                foreach (var (key, value) in obj) if (value is JsonObject or JsonArray) pending.Push((value, item.Depth + 1, Step(key)));
            if (item.Node is JsonArray array)
                for (var i = 0; i < array.Count; i++) if (array[i] is JsonObject or JsonArray) pending.Push((array[i], item.Depth + 1, Step(i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
    }

    private static ContentException Broken(string source, string what) =>
        new($"The model {source} cannot be read as glTF: {what}. Export it again.");
}
