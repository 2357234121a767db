using System.Security.Cryptography;
using System.Text;
using Varesh.Server.Data;

namespace Varesh.Server.Accounts;

/// <summary>The one-time codes of password resets: chosen here, mailed, kept as salted digests only.</summary>
public static class ResetCodes
{
    /// <summary>The letters and digits a code is made of, as the app's own codes are.</summary>
    public const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public const int Length = 6;

    /// <summary>A fresh code: every character drawn on its own from the cryptographic generator.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static ResetCode Create(string code, DateTimeOffset expiresAt)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new ResetCode(salt, Digest(salt, code), expiresAt);
    }

    public static bool Matches(ResetCode stored, string code) => CryptographicOperations.FixedTimeEquals(stored.Hash, Digest(stored.Salt, code));

    private static byte[] Digest(byte[] salt, string code) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(code)]);
}
