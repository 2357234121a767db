using System.Security.Cryptography;

namespace Varesh.App.Accounts;

/// <summary>
/// One-time codes for the password reset. The code guards an account, so its length and every
/// character come from the cryptographic generator, each uniform over its range.
/// </summary>
public static class RandomOtpGenerator
{
    public const string otpChars = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The code built by the last call.</summary>
    public static string myString = "";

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
