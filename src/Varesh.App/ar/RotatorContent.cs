using System.Text.Json;
using System.Text.Json.Nodes;
using Varesh.Content.Models;
using Varesh.Runtime.Logging;

namespace Varesh.App.Ar;

/// <summary>
/// Attaches the one-finger rotator that a model's node may carry in its glTF extras, under
/// "ObjectRotatorNew": <c>sensitivity</c>, <c>scaleFactor</c>, <c>autoRotFactor</c> (numbers),
/// <c>isRotate</c>, <c>isScale</c> (flags), <c>xRotObj</c>, <c>yRotObj</c> (names of nodes of the
/// same model), and optionally <c>tiltMin</c> and <c>tiltMax</c> (degrees, −180 to 360, the rotator's
/// 300 to 340 when absent). Values that are missing or of the wrong kind leave that node without a rotator
/// and say why in the log; the model is used all the same.
/// </summary>
internal static class RotatorContent
{
    public const string Key = "ObjectRotatorNew";

    /// <summary>Walks <paramref name="model"/> and the objects made from it (<paramref name="root"/>) side by side.</summary>
    public static void Attach(ModelNode model, SceneObject root, DebugLog log) => Attach(model, root, root, log);

    private static void Attach(ModelNode node, SceneObject obj, SceneObject root, DebugLog log)
    {
        if (node.Extras is { } extras) TryAttach(extras, node.Name, obj, root, log);
        for (var i = 0; i < node.Children.Count && i < obj.Children.Count; i++) Attach(node.Children[i], obj.Children[i], root, log);
    }

    private static void TryAttach(string extras, string nodeName, SceneObject obj, SceneObject model, DebugLog log)
    {
        JsonObject? values;
        try { values = (JsonNode.Parse(extras) as JsonObject)?[Key] as JsonObject; }
        catch (JsonException) { return; }
        catch (InvalidOperationException) { return; }
        if (values is null) return;
        try
        {
            var rotator = new ObjectRotatorNew
            {
                sensitivity = Number(values, "sensitivity"),
                scaleFactor = Number(values, "scaleFactor"),
                autoRotFactor = Number(values, "autoRotFactor"),
                isRotate = Flag(values, "isRotate"),
                isScale = Flag(values, "isScale"),
                xRotObj = Node(values, "xRotObj", model),
                yRotObj = Node(values, "yRotObj", model),
            };
            if (values.ContainsKey("tiltMin") || values.ContainsKey("tiltMax"))
            {
                (rotator.tiltMin, rotator.tiltMax) = (Degrees(values, "tiltMin"), Degrees(values, "tiltMax"));
                if (rotator.tiltMin > rotator.tiltMax || rotator.tiltMax - rotator.tiltMin >= 360)
                    throw new FormatException("\"tiltMin\" to \"tiltMax\" must be a range of less than a full turn");
            }
            if (rotator.xRotObj == rotator.yRotObj) throw new FormatException("xRotObj and yRotObj name the same node; they must be two");
            obj.AddComponent(rotator);
        }
        catch (FormatException e)
        {
            log.Warning($"The rotator of node \"{nodeName}\" is not used: {e.Message}");
        }
    }

    private static float Number(JsonObject values, string name) =>
        values[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && float.IsFinite(v.GetValue<float>())
            ? v.GetValue<float>() : throw new FormatException($"\"{name}\" must be a number");

    private static float Degrees(JsonObject values, string name) =>
        Number(values, name) is var degrees and >= -180 and <= 360 ? degrees : throw new FormatException($"\"{name}\" must be an angle from −180 to 360");

    private static bool Flag(JsonObject values, string name) => values[name]?.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{name}\" must be true or false"),
    };

    private static SceneObject Node(JsonObject values, string name, SceneObject model)
    {
        if (values[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw new FormatException($"\"{name}\" must name a node");
        var target = v.GetValue<string>();
        foreach (var node in model.SelfAndDescendants())
            if (node.Name == target) return node;
        throw new FormatException($"\"{name}\" names \"{target}\", which the model does not have");
    }
}
