namespace Varesh.Server.Apis;

/// <summary>
/// The texts the app looks for in a reply, as substrings. Only a success reply may contain its
/// phrase, and only a taken e-mail or mobile number gets <see cref="AlreadyRegistered"/>.
/// </summary>
public static class Phrases
{
    public const string LoggedIn = "Login successfully";
    public const string Registered = "Registration successfully done";
    public const string CodeSent = "OTP send successfully";
    public const string PasswordReset = "Password reset successfully";
    public const string CodeVerified = "OTP verified successfully";
    public const string AlreadyRegistered = "already registered";

    /// <summary>Ends every refusal of a code that can no longer work (void, expired, used, never sent); the app shows those replies' words.</summary>
    public const string AskForNewCode = "ask for a new code";
}
