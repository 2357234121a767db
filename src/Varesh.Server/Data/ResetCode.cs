namespace Varesh.Server.Data;

/// <summary>
/// A one-time code as stored: a salted SHA-256 and the moment it stops working; never the code in
/// the clear. <paramref name="Sealed"/> is the code encrypted under a key the database does not
/// hold, so it can be mailed again; null when it was not kept.
/// </summary>
public sealed record ResetCode(byte[] Salt, byte[] Hash, DateTimeOffset ExpiresAt, byte[]? Sealed = null);
