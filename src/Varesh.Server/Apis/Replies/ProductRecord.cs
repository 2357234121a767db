using System.Text.Json.Serialization;

namespace Varesh.Server.Apis.Replies;

/// <summary>One catalogue record as the app stores it: nine texts, keys in the app's order.</summary>
public sealed record ProductRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("image")] string Image,
    [property: JsonPropertyName("android")] string Android,
    [property: JsonPropertyName("ios")] string Ios,
    [property: JsonPropertyName("header")] string Header,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("updatetime")] string UpdateTime,
    [property: JsonPropertyName("status")] string Status);
