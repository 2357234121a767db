using System.Text.Json;

namespace Varesh.App.Catalogue;

/// <summary>The reply of the product-list request: the live catalogue in menu order.</summary>
public sealed class BundleInfo
{
    public bool status;
    public string? message;
    public List<BundleData> data = [];

    /// <summary>Throws <see cref="JsonException"/> on a reply that is not a JSON object.</summary>
    public static BundleInfo DataFromJSON(string jsonString)
    {
        var root = JsonFields.ParseObject(jsonString);
        var info = new BundleInfo { status = JsonFields.Flag(root, "status"), message = JsonFields.Text(root, "message") };
        if (root.TryGetProperty("data", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == JsonValueKind.Object) info.data.Add(JsonFields.Bundle(item));
        return info;
    }
}
