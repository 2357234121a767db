using Varesh.App.Api;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Accounts;

/// <summary>
/// The four account requests and the code check, started on this component; their outcomes are
/// applied here. A refusal shows its reason in the form's error line and takes the loading
/// overlay down; an acceptance goes on as each request's own rule says.
/// </summary>
public sealed partial class UserManager
{
    /// <summary><paramref name="isSuccess"/> runs only after an accepted sign-in, with the loading overlay still up.</summary>
    public TaskHandle SendSignIn(string emailId, string password, Label errorText, Action<bool> isSuccess) =>
        Send(done => API.SignInEnumerator(Engine, emailId, password, done), errorText, () => isSuccess(true));

    public TaskHandle SendSignUp(string firstName, string lastName, string mobileNo, string emailId, string password, Label errorText) =>
        Send(done => API.SignUpEnumerator(Engine, firstName, lastName, mobileNo, emailId, password, done), errorText,
            () => Succeeded("Registered Successfully", AccountPanel.SignIn));

    public TaskHandle SendCode(string userEmail, string otp, Label errorText) =>
        Send(done => API.SendOTPEnumerator(Engine, userEmail, otp, done), errorText, () => Succeeded("OTP Sent Successfully", AccountPanel.Otp));

    /// <summary><paramref name="isVerified"/> runs only for an accepted code, with the loading overlay still up.</summary>
    public TaskHandle SendCodeCheck(string userEmail, string otp, Label errorText, Action<bool> isVerified) =>
        Send(done => API.VerifyOTPEnumerator(Engine, userEmail, otp, done), errorText, () => isVerified(true));

    public TaskHandle SendPasswordReset(string mobileNo, string password, Label errorText, string? otp = null) =>
        Send(done => API.ResetPasswordEnumerator(Engine, mobileNo, password, done, otp), errorText,
            () => Succeeded("Password Set Successfully", AccountPanel.SignIn));

    private TaskHandle Send(Func<Action<AccountOutcome>, IEnumerator> request, Label errorText, Action accepted) =>
        StartTask(request(outcome =>
        {
            if (outcome.IsAccepted)
            {
                accepted();
                return;
            }
            errorText.Text = outcome.Refusal!;
            Shell.loadingPanel.SetActive(false);
        }));

    /// <summary>The success overlay with <paramref name="message"/>, then the sub-panel <paramref name="userPanel"/> after 2 s.</summary>
    private void Succeeded(string message, int userPanel)
    {
        Shell.loadingPanel.SetActive(false);
        Shell.ActiveSuccessPanel(message);
        StartTask(ActivePanelAfterWait(userPanel, 2));
    }
}
