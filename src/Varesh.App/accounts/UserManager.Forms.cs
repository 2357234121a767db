using Varesh.App.Api;

namespace Varesh.App.Accounts;

/// <summary>
/// The submit handlers. Each runs its tests in order and stops at the first that fails: an empty
/// required field gets the "Error" look, any other failure a message in the form's error line.
/// Texts count as typed (blanks are characters) and compare exactly. A passing form shows the
/// loading overlay and starts its request on this component; nothing stops a second tap.
/// </summary>
public sealed partial class UserManager
{
    private static UIManager Shell => UIManager.instance;

    public void OnSignInClick()
    {
        if (IsEmpty(userMobileField) || IsEmpty(passwordField)) return;
        if (userMobileField.Text.Length < 10)
        {
            signInErrorText.Text = "Enter valid mobile number";
            return;
        }
        Shell.loadingPanel.SetActive(true);
        signInErrorText.Text = "";
        SendSignIn(userMobileField.Text, passwordField.Text, signInErrorText, SignedIn);
    }

    public void OnCreatAccountClick()
    {
        if (IsEmpty(firstNameField) || IsEmpty(lastNameField) || IsEmpty(mobileField)
            || IsEmpty(createPasswordField) || IsEmpty(confirmPasswordField)) return;
        var message =
            !termsToggle.IsOn ? "Please agree with terms and conditions"
            : createPasswordField.Text != confirmPasswordField.Text ? "Password and confirm password must be same"
            : mobileField.Text.Length < 10 ? "Enter valid mobile number"
            : !ValidateEmail.isEmailValid(emailIdField.Text) ? "Enter valid email id"
            : null;
        if (message is not null)
        {
            signUpErrorText.Text = message;
            return;
        }
        Shell.loadingPanel.SetActive(true);
        signUpErrorText.Text = "";
        SendSignUp(firstNameField.Text, lastNameField.Text, mobileField.Text, emailIdField.Text, createPasswordField.Text, signUpErrorText);
    }

    public void OnSendCodeClick()
    {
        if (IsEmpty(forgotEmailField)) return;
        if (!ValidateEmail.isEmailValid(forgotEmailField.Text))
        {
            fogotPwdErrorText.Text = "Enter valid email";
            return;
        }
        Shell.loadingPanel.SetActive(true);
        fogotPwdErrorText.Text = "";
        _codeEmail = forgotEmailField.Text;
        SendCode(forgotEmailField.Text, RandomOtpGenerator.GeneratedOTP(), fogotPwdErrorText);
    }

    /// <summary>A fresh code to the address the last one went to; the server's mail limits apply, and its answer shows on the code panel.</summary>
    public void OnResendCodeClick()
    {
        var email = _codeEmail ?? forgotEmailField.Text;
        if (!ValidateEmail.isEmailValid(email))
        {
            ActivePanel(AccountPanel.ForgotPassword);
            return;
        }
        Shell.loadingPanel.SetActive(true);
        otpErrorText.Text = "";
        SendCode(email, RandomOtpGenerator.GeneratedOTP(), otpErrorText);
    }

    /// <summary>
    /// Has the server check the typed code for the address it was mailed to; a code it accepts is
    /// kept in memory for the reset. The code never reaches the log.
    /// </summary>
    public void OnSubmitOtpClick()
    {
        if (IsEmpty(otpField)) return;
        Shell.loadingPanel.SetActive(true);
        Engine.Log.Info("OTP Field text= ");
        var typed = OtpDigest.Normalise(otpField.Text);
        SendCodeCheck(_codeEmail ?? forgotEmailField.Text, typed, otpErrorText, _ =>
        {
            _verifiedCode = typed;
            Shell.loadingPanel.SetActive(false);
            ActivePanel(AccountPanel.ResetPassword);
        });
    }

    /// <summary>Unlike the other forms, an earlier message stays up while the request runs.</summary>
    public void OnResetPasswordClick()
    {
        if (!ValidateEmail.isEmailValid(resetEmailField.Text))
        {
            MarkError(resetEmailField);
            resetPwdErrorText.Text = "Must enter a valid email id.";
            return;
        }
        if (IsEmpty(newPasswordField) || IsEmpty(rePasswordField)) return;
        if (newPasswordField.Text != rePasswordField.Text)
        {
            resetPwdErrorText.Text = "Password and confirm password must be same";
            return;
        }
        Shell.loadingPanel.SetActive(true);
        SendPasswordReset(resetEmailField.Text, newPasswordField.Text, resetPwdErrorText, _verifiedCode);
    }

    /// <summary>Gives an empty field the "Error" look; true when it was empty.</summary>
    private static bool IsEmpty(TextInput field)
    {
        if (field.Text.Length != 0) return false;
        MarkError(field);
        return true;
    }
}
