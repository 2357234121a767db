using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varesh.Server.Apis.Replies;

/// <summary>
/// Compiled serializers for the replies. Non-ASCII text goes out as UTF-8 rather than escapes:
/// the replies are JSON documents, never embedded in a page.
/// </summary>
[JsonSerializable(typeof(UserReply))]
[JsonSerializable(typeof(ProductListReply))]
internal sealed partial class ReplyJson : JsonSerializerContext
{
    public static ReplyJson Relaxed { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
