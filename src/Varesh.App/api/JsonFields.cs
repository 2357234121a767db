using System.Text.Json;

namespace Varesh.App.Api;

/// <summary>
/// Maps JSON object keys to record fields by exact name. An absent key leaves the field empty;
/// unknown keys are ignored; a number where a text is expected is taken as its written form.
/// </summary>
internal static class JsonFields
{
    /// <summary>Parses a reply; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    public static JsonElement ParseObject(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The reply is not a JSON object.");
        return document.RootElement.Clone();
    }

    public static string? Text(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => null,
        };
    }

    public static bool Flag(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.True;

    public static BundleData Bundle(JsonElement obj) => new()
    {
        id = Text(obj, "id"),
        name = Text(obj, "name"),
        image = Text(obj, "image"),
        android = Text(obj, "android"),
        ios = Text(obj, "ios"),
        header = Text(obj, "header"),
        description = Text(obj, "description"),
        updatetime = Text(obj, "updatetime"),
        status = Text(obj, "status"),
    };
}
