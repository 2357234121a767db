using System.Security.Cryptography;
using System.Text;
using Varesh.Server.Data;

namespace Varesh.Server.Accounts;

/// <summary>The one-time codes of password resets, kept as salted digests only.</summary>
public static class ResetCodes
{
    public static ResetCode Create(string code, DateTimeOffset expiresAt)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new ResetCode(salt, Digest(salt, code), expiresAt);
    }

    public static bool Matches(ResetCode stored, string code) => CryptographicOperations.FixedTimeEquals(stored.Hash, Digest(stored.Salt, code));

    private static byte[] Digest(byte[] salt, string code) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(code)]);
}
