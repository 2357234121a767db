namespace Varesh.Server.Data;

/// <summary>A visitor's account. <see cref="PasswordHash"/> never leaves the server.</summary>
public sealed record Account(long Id, string FirstName, string LastName, string Email, string Mobile, string PasswordHash, string Status, DateTimeOffset CreatedAt);
