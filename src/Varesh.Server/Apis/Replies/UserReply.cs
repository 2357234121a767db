using System.Text.Json.Serialization;

namespace Varesh.Server.Apis.Replies;

/// <summary>The reply of every account endpoint: a status text, a message, and for some the user record.</summary>
public sealed record UserReply(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] UserRecord? Data = null)
{
    public static UserReply Success(string message, UserRecord? data = null) => new("success", message, data);

    public static UserReply Failure(string message) => new("failure", message);
}
