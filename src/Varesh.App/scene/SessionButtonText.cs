namespace Varesh.App.Scene;

/// <summary>
/// The logout button says what it does for whoever is there: "Log out" while someone is signed
/// in, "Sign in" otherwise. Either way its tap opens the account panel.
/// </summary>
internal sealed class SessionButtonText : Component
{
    public Button button = null!;

    protected override void OnUpdate() =>
        button.Text = Engine.Preferences.GetString(PrefKeys.UserStatus) == "Signed" ? "Log out" : "Sign in";
}
