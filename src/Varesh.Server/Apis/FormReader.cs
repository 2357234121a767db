using Microsoft.AspNetCore.Http;
using Varesh.Server.Apis.Replies;

namespace Varesh.Server.Apis;

/// <summary>Reads an endpoint's URL-encoded form within the server's size limits.</summary>
internal static class FormReader
{
    /// <summary>The form, or the reply to send instead: a plain failure for a body that is no form, 413 for one too large.</summary>
    public static async Task<(IFormCollection? Form, IResult? Refusal)> ReadAsync(HttpRequest request, CancellationToken cancellation)
    {
        if (!request.HasFormContentType) return (null, Reply.Json(UserReply.Failure("Send the fields as a form")));
        try
        {
            return (await request.ReadFormAsync(cancellation), null);
        }
        catch (BadHttpRequestException e)
        {
            return (null, Results.StatusCode(e.StatusCode));
        }
        catch (InvalidDataException)
        {
            // A field or a count of fields past the form limits.
            return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
        }
    }

    /// <summary>The one value of a field; null when it is missing or repeated.</summary>
    public static string? Field(this IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;
}
