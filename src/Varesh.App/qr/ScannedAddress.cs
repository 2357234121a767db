using System.Text.RegularExpressions;

namespace Varesh.App.Qr;

/// <summary>
/// What a scanned text that looks like a web address becomes. Schemes are read without regard to
/// case, as codes often print them in capitals; a text that names another scheme (mailto:, ftp:)
/// is not a web address, and an address with a user part before its host ("a.org@b.example")
/// hides where it leads: both are shown, not opened.
/// </summary>
internal static partial class ScannedAddress
{
    /// <summary>The text with "http://" in front unless it names a scheme or holds "http://" or "https://" somewhere, in any case.</summary>
    public static string WithScheme(string text) =>
        SchemePattern().IsMatch(text) || text.Contains("http://", StringComparison.OrdinalIgnoreCase) || text.Contains("https://", StringComparison.OrdinalIgnoreCase)
            ? text : "http://" + text;

    /// <summary>Why <paramref name="address"/> is not to be opened; null when nothing here speaks against it.</summary>
    public static string? Refusal(string address)
    {
        var scheme = SchemePattern().Match(address);
        if (!scheme.Success) return null;
        var name = scheme.Groups["name"].Value;
        if (!name.Equals("http", StringComparison.OrdinalIgnoreCase) && !name.Equals("https", StringComparison.OrdinalIgnoreCase))
            return $"it is a {name.ToLowerInvariant()}: text, not a web address";
        var rest = address[scheme.Length..];
        if (!rest.StartsWith("//", StringComparison.Ordinal)) return null;
        var authority = rest[2..];
        var end = authority.IndexOfAny(['/', '?', '#', '\\']);
        if (end >= 0) authority = authority[..end];
        return authority.Contains('@') ? "it names a user before the host, which can hide where it leads" : null;
    }

    /// <summary>A scheme at the start: letters, digits, "+", "-" and "." then a colon, unless the colon begins a port ("example.org:8080/").</summary>
    [GeneratedRegex(@"^(?<name>[A-Za-z][A-Za-z0-9+.\-]*):(?!\d+(?:[/?#]|$))", RegexOptions.CultureInvariant)]
    private static partial Regex SchemePattern();
}
