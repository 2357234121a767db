using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Varesh.App.Accounts;

/// <summary>
/// One-time codes for the password reset. The code guards an account, so its length and every
/// character come from the cryptographic generator, each uniform over its range.
/// </summary>
public static class RandomOtpGenerator
{
    public const string otpChars = "abcdefghijklmnopqrstuvwxyz0123456789";

    [ThreadStatic] private static string? t_built;

    /// <summary>
    /// The code built by the last call on this thread: a scratch of the call, kept per thread so
    /// that engines running side by side never share it.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static string myString { get => t_built ?? ""; private set => t_built = value; }

    /// <summary>A fresh code of 4 or 5 characters of <see cref="otpChars"/>, drawn independently.</summary>
    public static string GeneratedOTP()
    {
        myString = "";
        var length = RandomNumberGenerator.GetInt32(4, 6);
        Span<char> code = stackalloc char[length];
        for (var i = 0; i < length; i++) code[i] = otpChars[RandomNumberGenerator.GetInt32(0, otpChars.Length)];
        myString = new string(code);
        return myString;
    }
}
