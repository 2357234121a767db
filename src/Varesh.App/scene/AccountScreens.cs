using Varesh.App.Accounts;

namespace Varesh.App.Scene;

/// <summary>
/// The account panel's five forms on cards below its header, and the account manager. Sign In
/// shows first; every form comes up blank each time it is shown, and Tab walks down each one.
/// </summary>
internal static class AccountScreens
{
    public static void Build(AppSceneContext ctx)
    {
        var users = ctx.Managers.AddComponent<UserManager>();
        users.userPanels = [SignIn(ctx, users), SignUp(ctx, users), ForgotPassword(ctx, users), Otp(ctx, users), ResetPassword(ctx, users)];
        for (var i = 1; i < users.userPanels.Count; i++) users.userPanels[i].SetActive(false);
        ctx.AccountPanel.AddComponent<InputNavigator>();
    }

    private static Runtime.Scenes.SceneObject SignIn(AppSceneContext ctx, UserManager users)
    {
        var form = new AccountForm(ctx.Kit, ctx.AccountPanel, "SignInPanel", "Welcome", "Sign in to open the artefacts in AR");
        users.userMobileField = form.Field("userMobileField", "E-mail or mobile number", "you@example.com or 0123456789");
        users.passwordField = form.Field("passwordField", "Password", "Your password", TextContent.Password);
        users.forgotPwdButton = form.Link("forgotPwdButton", "Forgot password?", right: true);
        users.signInErrorText = form.ErrorLine("signInErrorText");
        users.signInButton = form.Primary("signInButton", "Sign in");
        users.signUpButton = form.Secondary("signUpButton", "Create an account");
        users.skipButton = form.Link("skipButton", "Skip for now");
        users.skipButton.TextColor = Theme.Muted;
        return form.Finish();
    }

    private static Runtime.Scenes.SceneObject SignUp(AppSceneContext ctx, UserManager users)
    {
        var form = new AccountForm(ctx.Kit, ctx.AccountPanel, "SignUpPanel", "Create an account", "A free pass to the whole collection", "signUpBackButton");
        users.signUpBackButton = form.Back!;
        (users.firstNameField, users.lastNameField) = form.Pair(("firstNameField", "First name", "Ana"), ("lastNameField", "Last name", "Lopes"));
        users.mobileField = form.Field("mobileField", "Mobile number", "At least 10 digits");
        users.emailIdField = form.Field("emailIdField", "E-mail", "you@example.com", TextContent.Email);
        (users.createPasswordField, users.confirmPasswordField) = form.Pair(
            ("createPasswordField", "Password", "8+ characters"), ("confirmPasswordField", "Confirm password", "Again"), TextContent.Password);
        users.termsToggle = form.Toggle("termsToggle", "I agree to the terms and conditions");
        users.signUpErrorText = form.ErrorLine("signUpErrorText");
        users.creatAccountButton = form.Primary("creatAccountButton", "Create account");
        return form.Finish();
    }

    private static Runtime.Scenes.SceneObject ForgotPassword(AppSceneContext ctx, UserManager users)
    {
        var form = new AccountForm(ctx.Kit, ctx.AccountPanel, "ForgotPasswordPanel", "Forgot your password?", "We will mail a one-time code to your account's e-mail", "forgotPwdBackButton");
        users.forgotPwdBackButton = form.Back!;
        users.forgotEmailField = form.Field("forgotEmailField", "E-mail", "you@example.com", TextContent.Email);
        users.fogotPwdErrorText = form.ErrorLine("fogotPwdErrorText");
        users.sendCodeButton = form.Primary("sendCodeButton", "Send code");
        return form.Finish();
    }

    private static Runtime.Scenes.SceneObject Otp(AppSceneContext ctx, UserManager users)
    {
        var form = new AccountForm(ctx.Kit, ctx.AccountPanel, "OtpPanel", "Enter the code", "Check your mail for the code we sent", "otpBackButton");
        users.otpBackButton = form.Back!;
        users.otpField = form.Field("otpField", "One-time code", "e.g. k3v9xq");
        users.otpErrorText = form.ErrorLine("otpErrorText");
        users.submitOTPButton = form.Primary("submitOTPButton", "Continue");
        users.resendCodeButton = form.Link("resendCodeButton", "Send the code again");
        return form.Finish();
    }

    private static Runtime.Scenes.SceneObject ResetPassword(AppSceneContext ctx, UserManager users)
    {
        var form = new AccountForm(ctx.Kit, ctx.AccountPanel, "ResetPasswordPanel", "Set a new password", "For the account with this e-mail", "resetBackButton");
        users.resetBackButton = form.Back!;
        users.resetEmailField = form.Field("resetEmailField", "E-mail", "you@example.com", TextContent.Email);
        users.newPasswordField = form.Field("newPasswordField", "New password", "8 or more characters", TextContent.Password);
        users.rePasswordField = form.Field("rePasswordField", "New password again", "Again", TextContent.Password);
        users.resetPwdErrorText = form.ErrorLine("resetPwdErrorText");
        users.resetPwdButton = form.Primary("resetPwdButton", "Set password");
        return form.Finish();
    }
}
