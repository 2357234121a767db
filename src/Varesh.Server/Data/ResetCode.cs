namespace Varesh.Server.Data;

/// <summary>A one-time code as stored: a salted SHA-256 and the moment it stops working; never the code.</summary>
public sealed record ResetCode(byte[] Salt, byte[] Hash, DateTimeOffset ExpiresAt);
