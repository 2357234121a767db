namespace Varesh.Server.Accounts;

public enum AccountAction
{
    SignIn,
    SendCode,
    Reset,
}
