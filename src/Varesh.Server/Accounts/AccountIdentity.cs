namespace Varesh.Server.Accounts;

/// <summary>What a visitor typed to name an account, in its stored form.</summary>
public sealed record AccountIdentity(AccountIdentityKind Kind, string Value)
{
    /// <summary>The key per-account limits count under when no account answers to it.</summary>
    public string LimitKey => Kind == AccountIdentityKind.Email ? "e:" + Value.ToLowerInvariant() : "m:" + Value;
}
