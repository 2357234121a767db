namespace Varesh.App.Accounts;

/// <summary>The two ways past the account panel: a sign-in that the server accepted, and the skip.</summary>
public sealed partial class UserManager
{
    /// <summary>Runs only after an accepted sign-in, once the request stored the user's names; it serves every sign-in.</summary>
    private static readonly Action<bool> SignedIn = _ =>
    {
        var shell = UIManager.instance;
        var prefs = shell.Engine.Preferences;
        shell.loadingPanel.SetActive(false);
        shell.ActiveSuccessPanel("Signed In Successfully");
        shell.LateActivePanel(ShellPanel.Menu, 2);
        prefs.SetString(PrefKeys.UserStatus, "Signed");
        shell.greetText.Text = "Hi " + prefs.GetString(PrefKeys.UserName) + "!";
    };

    /// <summary>Goes on without an account until the scene loads again; nothing is stored.</summary>
    public void OnSignSkip()
    {
        isSkippedSign = true;
        Shell.ActiveSuccessPanel("Skipped");
        Shell.StartTask(Shell.ActivePanelAfterWait(ShellPanel.Menu, 2));
    }
}
