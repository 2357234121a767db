using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Varesh.App.Accounts;

/// <summary>The e-mail test of the account forms.</summary>
public static partial class ValidateEmail
{
    public const string MatchEmailPattern = @"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$";

    /// <summary>
    /// False for the empty text; otherwise whether the whole text matches <see cref="MatchEmailPattern"/>.
    /// "$" also matches before a final line break, which is not part of an address: such a text fails.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static bool isEmailValid(string email) =>
        !string.IsNullOrEmpty(email) && !email.EndsWith('\n') && Pattern().IsMatch(email);

    [GeneratedRegex(MatchEmailPattern)]
    private static partial Regex Pattern();
}
