using System.Security.Cryptography;
using System.Text;

namespace Varesh.App.Accounts;

/// <summary>The form in which a one-time code is kept on the device: the SHA-256 of its UTF-8 bytes, as 64 lower-case hex digits.</summary>
public static class OtpDigest
{
    public static string Of(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    /// <summary>Whether <paramref name="typed"/> is the code whose digest is <paramref name="stored"/>; exact, letter case included.</summary>
    public static bool Matches(string typed, string stored) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Of(typed)), Encoding.ASCII.GetBytes(stored));
}
