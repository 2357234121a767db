using System.Security.Cryptography;
using System.Text;

namespace Varesh.App.Api;

/// <summary>The check of a typed one-time code against the digest the send-code request stored (<see cref="API.Sha256Hex"/>).</summary>
public static class OtpDigest
{
    /// <summary>Whether <paramref name="typed"/> is the code whose digest is <paramref name="stored"/>, whatever the letters' case.</summary>
    public static bool Matches(string typed, string stored) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(API.Sha256Hex(Normalise(typed))), Encoding.ASCII.GetBytes(stored));

    /// <summary>
    /// A code as typed, in the form it was made in: codes are lower-case letters and digits, so
    /// case means nothing and a capital typed (or put there by the keyboard) must not cost a try.
    /// </summary>
    public static string Normalise(string typed) => typed.ToLowerInvariant();
}
