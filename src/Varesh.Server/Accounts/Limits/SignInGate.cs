namespace Varesh.Server.Accounts.Limits;

/// <summary>What happens to a sign-in before its password is checked.</summary>
/// <param name="Refused">Too many wrong passwords for this account from this address.</param>
/// <param name="Wait">When refused, how soon to come back; otherwise the delay before the answer.</param>
public readonly record struct SignInGate(bool Refused, TimeSpan Wait)
{
    public static SignInGate Go => default;
}
