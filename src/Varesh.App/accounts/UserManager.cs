using System.Diagnostics.CodeAnalysis;
using Varesh.Runtime.Tasks;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Accounts;

/// <summary>
/// The account screens: five sub-panels of the account panel, their forms and the visitor's
/// session (signed in in the preference store, skipped in memory only). Every field but
/// <see cref="isSkippedSign"/> is wired by the scene. Everything runs on the main thread.
/// </summary>
public sealed partial class UserManager : Component
{
    private static readonly EngineLocal<UserManager?> Published = new();

    /// <summary>The account screens of the engine running on this thread; set when they first start.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static UserManager instance { get => Published.Value!; private set => Published.Value = value; }

    private static readonly int Error = AnimationTriggers.Id("Error");
    private static readonly int Normal = AnimationTriggers.Id("Normal");

    /// <summary>Sign In, Sign Up, Forgot Password, OTP, Reset Password, by index.</summary>
    public List<SceneObject> userPanels = [];

    // Sign In Panel
    public Button signInButton = null!;
    public Button signUpButton = null!;
    public Button forgotPwdButton = null!;
    public Button skipButton = null!;
    /// <summary>The account identifier; the sign-in sends it as the e-mail.</summary>
    public TextInput userMobileField = null!;
    public TextInput passwordField = null!;
    public Label signInErrorText = null!;

    /// <summary>The visitor chose to go on without signing in; a new scene starts without it.</summary>
    public bool isSkippedSign;

    // Sign Up Panel
    public Button creatAccountButton = null!;
    public Button signUpBackButton = null!;
    public TextInput firstNameField = null!;
    public TextInput lastNameField = null!;
    public TextInput mobileField = null!;
    public TextInput emailIdField = null!;
    public TextInput createPasswordField = null!;
    public TextInput confirmPasswordField = null!;
    public Toggle termsToggle = null!;
    public Label signUpErrorText = null!;

    // Forgot Password Panel
    public Button sendCodeButton = null!;
    public Button forgotPwdBackButton = null!;
    public TextInput forgotEmailField = null!;
    public Label fogotPwdErrorText = null!;

    // OTP Panel
    public Button submitOTPButton = null!;
    public Button otpBackButton = null!;
    public TextInput otpField = null!;
    public Label otpErrorText = null!;
    public Button resendCodeButton = null!;

    // Reset Password Panel
    public Button resetPwdButton = null!;
    public Button resetBackButton = null!;
    /// <summary>The account's e-mail; the reset sends it as the account identifier.</summary>
    public TextInput resetEmailField = null!;
    public TextInput newPasswordField = null!;
    public TextInput rePasswordField = null!;
    public Label resetPwdErrorText = null!;

    /// <summary>The address of the last code request, for the code's check.</summary>
    private string? _codeEmail;

    /// <summary>The code the OTP Panel had accepted, sent with the reset; memory only.</summary>
    private string? _verifiedCode;

    /// <summary>Empties every error line but the Sign Up Panel's.</summary>
    public void Reset()
    {
        signInErrorText.Text = "";
        fogotPwdErrorText.Text = "";
        resetPwdErrorText.Text = "";
        otpErrorText.Text = "";
    }

    /// <summary>Shows the sub-panel at <paramref name="index"/> and hides the other four; an index outside them hides all.</summary>
    public void ActivePanel(int index)
    {
        for (var i = 0; i < userPanels.Count; i++) userPanels[i].SetActive(i == index);
    }

    public void LateActivePanel(int panelIndex, float lateTime) => StartTask(ActivePanelAfterWait(panelIndex, lateTime));

    /// <summary>Waits, then switches the sub-panel and hides the shell's success overlay.</summary>
    public IEnumerator ActivePanelAfterWait(int index, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        ActivePanel(index);
        UIManager.instance.successPanel.SetActive(false);
    }

    public void OnSignUpButtonClick() => ActivePanel(AccountPanel.SignUp);

    public void OnForgotPasswordClick() => ActivePanel(AccountPanel.ForgotPassword);

    /// <summary>A form field was selected: it returns to its plain look and the form's error line empties.</summary>
    public void OnInputFieldSelected(Label errorText)
    {
        UiSystem.Of(Engine).Selected?.GetComponent<AnimationController>()?.Fire(Normal);
        errorText.Text = "";
    }

    public void OnToggleValueChanged(Label errorText) => errorText.Text = "";

    /// <summary>Marks a field as failing its test.</summary>
    private static void MarkError(TextInput field) => field.GetComponent<AnimationController>()?.Fire(Error);
}
