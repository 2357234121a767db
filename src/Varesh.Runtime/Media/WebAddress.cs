using System.Diagnostics.CodeAnalysis;

namespace Varesh.Runtime.Media;

/// <summary>What may go to a browser: an absolute http or https address with a host, free of blanks and control characters.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? text, [NotNullWhen(true)] out Uri? uri, out string refusal)
    {
        uri = null;
        if (string.IsNullOrEmpty(text))
        {
            refusal = "the address is empty";
            return false;
        }
        // Uri would quietly drop some of these (tabs, line breaks), so the browser would get another address than the one shown.
        if (text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            refusal = "the address holds blanks or control characters";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0
            || !text.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            refusal = "it is not an absolute http or https address";
            return false;
        }
        uri = parsed;
        refusal = "";
        return true;
    }
}
