/*
 * Checks that Enter submits an account form from its last field and from no earlier one. Each row
 * opens one form by index, taps a field, sends Enter and counts the clicks of the form's main
 * button.
 */
using System.Numerics;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Tests.Scene;

public sealed class AccountFormTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create().Start();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(0, "passwordField", "signInButton", 1)]
    [InlineData(0, "userMobileField", "signInButton", 0)]    // only the last field submits
    [InlineData(1, "confirmPasswordField", "creatAccountButton", 1)]
    [InlineData(2, "forgotEmailField", "sendCodeButton", 1)]
    [InlineData(3, "otpField", "submitOTPButton", 1)]
    [InlineData(4, "rePasswordField", "resetPwdButton", 1)]
    public void Enter_in_the_last_field_of_a_form_presses_its_main_button(int form, string field, string button, int presses)
    {
        var panel = new AccountPanelDriver(_app).Open();
        panel.Users.ActivePanel(form);
        _app.RunSeconds(1);    // past the card's fade-in
        var pressed = 0;
        _app.Get<Button>(button).Click.AddListener(() => pressed++);

        var rect = _app.Get<TextInput>(field).ScreenRect;
        var input = _app.Engine.Input;
        // Touches the middle of the field and holds for one frame before the release, so the tap
        // selects it as a visitor's would.
        input.SetContact(0, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        _app.RunFrames(1);
        input.ReleaseContact(0);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        _app.RunFrames(3);

        // Without this check, the row that expects no press would also pass if the tap had missed
        // the field.
        Assert.Equal(_app.Find(field), UiSystem.Of(_app.Engine).Selected);    // the tap reached the field
        Assert.Equal(presses, pressed);
    }
}
