using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Layout;

namespace Varesh.App.Tests.Shell;

public sealed class InputNavigatorTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly AccountPanelDriver _panel;

    public InputNavigatorTests()
    {
        _app.Start();
        _panel = new AccountPanelDriver(_app).Open();
    }

    public void Dispose() => _app.Dispose();

    private UiSystem Ui => UiSystem.Of(_app.Engine);

    private string? Selected => Ui.Selected?.Name;

    private void Tab(bool shift = false)
    {
        _app.Engine.Input.SetKey(Key.LeftShift, shift);
        _app.Engine.Input.SetKey(Key.Tab, true);
        _app.RunFrames(1);
        _app.Engine.Input.SetKey(Key.Tab, false);
        _app.Engine.Input.SetKey(Key.LeftShift, false);
        _app.RunFrames(1);
    }

    [Theory]
    [InlineData(0, "userMobileField passwordField forgotPwdButton signInButton signUpButton skipButton")]
    [InlineData(1, "signUpBackButton firstNameField lastNameField mobileField emailIdField createPasswordField confirmPasswordField termsToggle creatAccountButton")]
    [InlineData(2, "forgotPwdBackButton forgotEmailField sendCodeButton")]
    [InlineData(3, "otpBackButton otpField submitOTPButton resendCodeButton")]
    [InlineData(4, "resetBackButton resetEmailField newPasswordField rePasswordField resetPwdButton")]
    public void Tab_walks_down_each_form_and_stays_on_its_last_control(int form, string order)
    {
        _panel.Users.ActivePanel(form);
        _app.RunFrames(1);
        var names = order.Split(' ');
        Ui.SetSelected(_app.Find(names[0]));
        foreach (var name in names.Skip(1))
        {
            Tab(shift: name.Length % 2 == 0);               // Shift changes nothing
            Assert.Equal(name, Selected);
            if (_app.Find(name).GetComponent<TextInput>() is { } field) Assert.True(field.IsEditing);
        }
        Tab();
        Assert.Equal(names[^1], Selected);
    }

    [Fact]
    public void Tab_onto_a_button_selects_it_without_pressing_it()
    {
        var u = _panel.Users;
        u.ActivePanel(1);
        _app.RunFrames(1);
        Ui.SetSelected(u.termsToggle.SceneObject);
        Tab();
        Assert.Equal("creatAccountButton", Selected);
        Assert.Empty(_panel.FieldsInError());               // a press would have marked the empty first name
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.False(u.termsToggle.IsOn);
    }

    [Fact]
    public void Without_a_selection_or_a_selectable_Tab_does_nothing()
    {
        Ui.SetSelected(null);
        Tab();
        Assert.Null(Selected);
        Ui.SetSelected(_app.Find("SignInPanel"));
        Tab();
        Assert.Equal("SignInPanel", Selected);
    }

    [Fact]
    public void A_basic_text_field_below_gets_a_click_and_starts_editing()
    {
        var u = _panel.Users;
        var basic = _app.Scene.CreateObject("Basic", _app.Find("SignInPanel")).AddComponent<TextField>();
        basic.Layout = UiLayout.TopBand(0, 40);
        u.skipButton.SelectOnDown = basic;
        _app.RunFrames(1);
        Ui.SetSelected(u.skipButton.SceneObject);
        Tab();
        Assert.Equal("Basic", Selected);
        Assert.True(basic.IsEditing);
    }
}
