using Varesh.App.Accounts;
using Varesh.Runtime.UI.Animation;

namespace Varesh.App.Tests.Support;

/// <summary>
/// Works the account panel of a started app: shows it, fills its forms, presses their buttons,
/// waits for replies. Reaching the screens makes the app's engine current on the calling flow,
/// since a test that started the app in its async set-up drives it from another one.
/// </summary>
public sealed class AccountPanelDriver(AppHarness app)
{
    public UserManager Users => Entered(() => UserManager.instance);

    public UIManager Shell => Entered(() => UIManager.instance);

    private T Entered<T>(Func<T> screens)
    {
        app.Engine.MakeCurrent();
        return screens();
    }

    /// <summary>From the splash, through logout, to the account panel, once the start-up requests are over.</summary>
    public AccountPanelDriver Open()
    {
        app.Settle();
        Shell.splashButton.Press();
        Shell.logoutButton.Press();
        app.RunFrames(1);
        return this;
    }

    /// <summary>Index of the one sub-panel shown; -1 when none or several are.</summary>
    public int ShownForm => Users.userPanels.Count(p => p.ActiveSelf) == 1 ? Users.userPanels.FindIndex(p => p.ActiveSelf) : -1;

    public string? LastLook(TextInput field) => field.GetComponent<AnimationController>()!.LastTrigger;

    /// <summary>The fields that now show the "Error" look.</summary>
    public IEnumerable<string> FieldsInError() => Users.userPanels.SelectMany(p => p.GetComponentsInChildren<TextInput>(includeInactive: true))
        .Where(f => LastLook(f) == "Error").Select(f => f.SceneObject.Name);

    public void Fill(params (TextInput Field, string Text)[] entries)
    {
        foreach (var (field, text) in entries) field.Text = text;
    }

    /// <summary>Presses the button and, when a request went out, runs until its reply is handled.</summary>
    public void Submit(Button button)
    {
        button.Press();
        app.RunUntil(() => !Shell.loadingPanel.ActiveSelf && app.Engine.IsSettled);
    }

    public string SuccessMessage => Shell.successPanel.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>Fills the Sign Up form with a valid account; change entries after.</summary>
    public void FillSignUp(string email = "ana@example.com", string mobile = "0123456789", string password = "secret123")
    {
        var u = Users;
        Fill((u.firstNameField, "Ana"), (u.lastNameField, "Lopes"), (u.mobileField, mobile), (u.emailIdField, email),
            (u.createPasswordField, password), (u.confirmPasswordField, password));
        u.termsToggle.IsOn = true;
    }

    /// <summary>
    /// Opens account form <paramref name="form"/> (0 sign-in, 1 sign-up, 2 forgot password, 4 reset),
    /// fills every form validly, submits that one and gives the label its answer goes to.
    /// </summary>
    public Label SubmitFilledForm(int form)
    {
        var u = Users;
        u.ActivePanel(form);
        app.RunFrames(1);
        FillSignUp();
        Fill((u.userMobileField, "ana@example.com"), (u.passwordField, "secret123"), (u.forgotEmailField, "ana@example.com"),
            (u.resetEmailField, "ana@example.com"), (u.newPasswordField, "secret123"), (u.rePasswordField, "secret123"));
        Button[] submits = [u.signInButton, u.creatAccountButton, u.sendCodeButton, null!, u.resetPwdButton];
        Label[] lines = [u.signInErrorText, u.signUpErrorText, u.fogotPwdErrorText, null!, u.resetPwdErrorText];
        Submit(submits[form]);
        return lines[form];
    }
}
