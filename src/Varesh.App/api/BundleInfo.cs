using System.Text.Json;

namespace Varesh.App.Api;

/// <summary>The reply of the product-list request: the live catalogue in menu order.</summary>
public sealed class BundleInfo
{
    public bool status;
    public string? message;
    public List<BundleData> data = [];

    /// <summary>Whether the reply's "data" was a list at all; a missing or null one is not an empty catalogue.</summary>
    public bool HasList { get; private set; }

    /// <summary>Throws <see cref="JsonException"/> on a reply that is not a JSON object, or whose texts are not valid Unicode.</summary>
    public static BundleInfo DataFromJSON(string jsonString)
    {
        var root = JsonFields.ParseObject(jsonString);
        try
        {
            var info = new BundleInfo { status = JsonFields.Flag(root, "status"), message = JsonFields.Text(root, "message") };
            if (root.TryGetProperty("data", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                info.HasList = true;
                foreach (var item in list.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object) info.data.Add(JsonFields.Bundle(item));
            }
            return info;
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape ("\ud800") parses as JSON but is no text.
            throw new JsonException("The reply holds a text that is not valid Unicode.", e);
        }
    }
}
