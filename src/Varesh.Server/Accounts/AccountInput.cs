using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Varesh.Server.Accounts;

/// <summary>
/// The shape checks of account fields. Each gives the value in its stored form, or null for
/// input to refuse; the reply to refused input is a plain failure.
/// </summary>
public static partial class AccountInput
{
    public const int MaxPasswordLength = 256;
    public const int MaxNameLength = 100;
    private const int MaxEmailLength = 254;
    private const int MaxMobileText = 32;

    /// <summary>Trimmed; a domain of labels and a top level of letters, or a bracketed IPv4 address.</summary>
    public static string? Email(string? text)
    {
        var email = text?.Trim();
        return email is { Length: <= MaxEmailLength } && EmailPattern().IsMatch(email) ? email : null;
    }

    /// <summary>
    /// Digits only, so one number has one form: blanks, dashes, dots and brackets dropped, and the
    /// international prefix ('+' or "00") too, since "+15557770008" and "0015557770008" dial the
    /// same phone as "15557770008".
    /// </summary>
    public static string? Mobile(string? text)
    {
        if (text is null || text.Length > MaxMobileText) return null;
        var digits = new StringBuilder(text.Length);
        foreach (var c in text.Trim())
        {
            if (c is ' ' or '-' or '.' or '(' or ')') continue;
            digits.Append(c);
        }
        var mobile = digits.ToString();
        if (mobile.StartsWith('+')) mobile = mobile[1..];
        // "+00..." is a prefix typed twice over: still the same number.
        if (mobile.StartsWith("00", StringComparison.Ordinal)) mobile = mobile[2..];
        return MobilePattern().IsMatch(mobile) ? mobile : null;
    }

    /// <summary>
    /// One line of visible text: no control characters, and no invisible format characters (the
    /// direction controls, zero-width joiners and spaces, the byte-order mark) that could make a
    /// name shown elsewhere (a staff list, a mail) read as something else or two names look alike.
    /// The zero-width non-joiner stays allowed between two letters, where scripts such as
    /// Persian need it to spell a name.
    /// </summary>
    public static string? Name(string? text)
    {
        var name = text?.Trim();
        if (name is not { Length: > 0 and <= MaxNameLength }) return null;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c)) return null;
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format) continue;
            var joinsLetters = c == '\u200C' && i > 0 && i < name.Length - 1 && char.IsLetter(name[i - 1]) && char.IsLetter(name[i + 1]);
            if (!joinsLetters) return null;
        }
        return name;
    }

    /// <summary>Any characters; only the length is checked, and never trimmed.</summary>
    public static bool IsPassword(string? text, int minimumLength) => text is not null && text.Length >= Math.Max(1, minimumLength) && text.Length <= MaxPasswordLength;

    /// <summary>An e-mail or a mobile number, told apart by the '@'.</summary>
    public static AccountIdentity? Identity(string? text)
    {
        if (text is null) return null;
        if (text.Contains('@')) return Email(text) is { } email ? new AccountIdentity(AccountIdentityKind.Email, email) : null;
        return Mobile(text) is { } mobile ? new AccountIdentity(AccountIdentityKind.Mobile, mobile) : null;
    }

    /// <summary>A code of letters and digits; the app makes four or five.</summary>
    public static bool IsCode(string? text) => text is not null && CodePattern().IsMatch(text);

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]{1,64}@(([A-Za-z0-9\-]{1,63}\.)+[A-Za-z]{2,63}|\[[0-9]{1,3}(\.[0-9]{1,3}){3}\])\z", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[0-9]{7,15}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MobilePattern();

    [GeneratedRegex(@"^[A-Za-z0-9]{4,16}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CodePattern();
}
