using Varesh.Runtime.UI.Animation;

namespace Varesh.App.Tests.Shell;

public sealed class ResetFieldsManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly AccountPanelDriver _panel;

    public ResetFieldsManagerTests()
    {
        _app.Start();
        _panel = new AccountPanelDriver(_app).Open();
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("SignInPanel", 0)]
    [InlineData("SignUpPanel", 1)]
    [InlineData("ForgotPasswordPanel", 2)]
    [InlineData("OtpPanel", 3)]
    [InlineData("ResetPasswordPanel", 4)]
    public void Every_form_comes_up_blank_each_time_it_is_shown(string name, int index)
    {
        var reset = _app.Get<ResetFieldsManager>(name);
        var u = _panel.Users;
        u.ActivePanel(index);
        _app.RunFrames(1);
        Assert.NotEmpty(reset.inputFields);
        foreach (var field in reset.inputFields)
        {
            field.Text = "typed ";
            field.GetComponent<AnimationController>()!.Fire("Error");
        }
        foreach (var toggle in reset.toggles) toggle.IsOn = true;
        foreach (var text in reset.texts) text.Text = "An earlier message";

        u.ActivePanel((index + 1) % 5);
        u.ActivePanel(index);
        Assert.All(reset.inputFields, f => Assert.Equal(("", "Normal"), (f.Text, _panel.LastLook(f))));
        Assert.All(reset.toggles, t => Assert.False(t.IsOn));
        Assert.Single(reset.texts);
        Assert.Equal("", reset.texts[0].Text);
    }

    [Fact]
    public void The_terms_toggle_tells_its_listener_only_when_it_was_on()
    {
        var u = _panel.Users;
        var changes = new List<bool>();
        u.termsToggle.ValueChanged.AddListener(changes.Add);
        u.ActivePanel(1);
        u.ActivePanel(0);
        u.ActivePanel(1);
        Assert.Empty(changes);
        u.termsToggle.IsOn = true;
        u.signUpErrorText.Text = "Enter valid email id";
        u.ActivePanel(0);
        u.ActivePanel(1);
        Assert.Equal([true, false], changes);
        Assert.Equal("", u.signUpErrorText.Text);
    }

    [Fact]
    public void Logging_out_shows_a_blank_sign_in_form()
    {
        var u = _panel.Users;
        _panel.Fill((u.userMobileField, "ana@example.com"), (u.passwordField, "secret123"));
        _panel.Shell.ActivePanel(2);
        _panel.Shell.logoutButton.Press();
        Assert.Equal(("", ""), (u.userMobileField.Text, u.passwordField.Text));
    }

    [Fact]
    public void A_listed_field_without_looks_is_still_emptied_and_the_rest_go_on()
    {
        var u = _panel.Users;
        var reset = _app.Get<ResetFieldsManager>("SignInPanel");
        _app.Scene.Destroy(u.userMobileField.GetComponent<AnimationController>()!);
        _app.RunFrames(1);
        _panel.Fill((u.userMobileField, "ana@example.com"), (u.passwordField, "secret123"));
        u.signInErrorText.Text = "Enter valid mobile number";
        u.ActivePanel(1);
        u.ActivePanel(0);
        Assert.Equal(("", ""), (u.userMobileField.Text, u.passwordField.Text));
        Assert.Equal("", u.signInErrorText.Text);
        Assert.Contains(u.userMobileField, reset.inputFields);
    }
}
