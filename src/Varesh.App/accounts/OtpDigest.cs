using System.Security.Cryptography;
using System.Text;
using Varesh.App.Api;

namespace Varesh.App.Accounts;

/// <summary>The check of a typed one-time code against the digest the send-code request stored (<see cref="API.Sha256Hex"/>).</summary>
public static class OtpDigest
{
    /// <summary>Whether <paramref name="typed"/> is the code whose digest is <paramref name="stored"/>; exact, letter case included.</summary>
    public static bool Matches(string typed, string stored) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(API.Sha256Hex(typed)), Encoding.ASCII.GetBytes(stored));
}
