using System.Text.Json.Serialization;

namespace Varesh.Server.Apis.Replies;

public sealed record ProductListReply(
    [property: JsonPropertyName("status")] bool Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] IReadOnlyList<ProductRecord> Data);
