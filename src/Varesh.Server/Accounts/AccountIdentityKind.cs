namespace Varesh.Server.Accounts;

public enum AccountIdentityKind
{
    Email,
    Mobile,
}
