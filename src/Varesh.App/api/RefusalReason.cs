using System.Text.Json;

namespace Varesh.App.Api;

/// <summary>
/// The words a refusing server wrote for the visitor: the message of a JSON reply, when it is one
/// short line of plain text. Anything else (no JSON, no message, markup, a page of text) is a
/// plain refusal, for which the form keeps its own words.
/// </summary>
public static class RefusalReason
{
    private const int MaxLength = 200;

    /// <param name="secrets">Texts the visitor must not be shown back (a code the app sent for mailing).</param>
    public static string? Of(string reply, params string?[] secrets)
    {
        string? message;
        try
        {
            message = UserInfo.DataFromJSON(reply).message?.Trim();
        }
        catch (JsonException)
        {
            return null;
        }
        if (string.IsNullOrEmpty(message) || message.Length > MaxLength) return null;
        if (!message.Any(char.IsLetter) || message.Any(c => char.IsControl(c) || c is '<' or '>')) return null;
        if (secrets.Any(s => !string.IsNullOrEmpty(s) && message.Contains(s, StringComparison.OrdinalIgnoreCase))) return null;
        return message;
    }
}
