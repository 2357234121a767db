namespace Varesh.Server.Data;

/// <summary>A checked registration: e-mail and mobile number already in their normal form.</summary>
public sealed record NewAccount(string FirstName, string LastName, string Email, string Mobile, string PasswordHash);
