namespace Varesh.App.Accounts;

public sealed partial class UserManager
{
    /// <summary>Before the first frame: publish, clear the error lines, connect the controls (once per scene).</summary>
    protected override void OnStart()
    {
        instance = this;
        Reset();
        signInButton.Click.AddListener(OnSignInClick);
        forgotPwdButton.Click.AddListener(OnForgotPasswordClick);
        signUpButton.Click.AddListener(OnSignUpButtonClick);
        skipButton.Click.AddListener(OnSignSkip);
        userMobileField.Selected.AddListener(_ => OnInputFieldSelected(signInErrorText));
        passwordField.Selected.AddListener(_ => OnInputFieldSelected(signInErrorText));
        creatAccountButton.Click.AddListener(OnCreatAccountClick);
        signUpBackButton.Click.AddListener(() => ActivePanel(AccountPanel.SignIn));
        foreach (var field in (ReadOnlySpan<Runtime.UI.Elements.TextInput>)[firstNameField, lastNameField, mobileField, emailIdField, createPasswordField, confirmPasswordField])
            field.Selected.AddListener(_ => OnInputFieldSelected(signUpErrorText));
        termsToggle.ValueChanged.AddListener(_ => OnToggleValueChanged(signUpErrorText));
        sendCodeButton.Click.AddListener(OnSendCodeClick);
        forgotPwdBackButton.Click.AddListener(() => ActivePanel(AccountPanel.SignIn));
        submitOTPButton.Click.AddListener(OnSubmitOtpClick);
        otpBackButton.Click.AddListener(() => ActivePanel(AccountPanel.ForgotPassword));
        resendCodeButton.Click.AddListener(OnResendCodeClick);
        resetPwdButton.Click.AddListener(OnResetPasswordClick);
        resetBackButton.Click.AddListener(() => ActivePanel(AccountPanel.SignIn));
    }
}
