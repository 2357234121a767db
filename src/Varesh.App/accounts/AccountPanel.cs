namespace Varesh.App.Accounts;

/// <summary>The places of the account panel's forms in <see cref="UserManager.userPanels"/>.</summary>
public static class AccountPanel
{
    public const int SignIn = 0;
    public const int SignUp = 1;
    public const int ForgotPassword = 2;
    public const int Otp = 3;
    public const int ResetPassword = 4;
}
