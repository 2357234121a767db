
namespace Varesh.App.Tests.Accounts;

/// <summary>Each of the four requests when the server cannot be reached.</summary>
public sealed class AccountRequestFailureTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly AccountPanelDriver _panel;

    public AccountRequestFailureTests()
    {
        _app.Start();
        _panel = new AccountPanelDriver(_app).Open();
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void No_connection_is_told_in_the_form_and_the_loading_overlay_goes(int form)
    {
        var u = _panel.Users;
        u.ActivePanel(form);
        _app.RunFrames(1);
        _panel.FillSignUp();
        _panel.Fill((u.userMobileField, "ana@example.com"), (u.passwordField, "secret123"), (u.forgotEmailField, "ana@example.com"),
            (u.resetEmailField, "ana@example.com"), (u.newPasswordField, "secret123"), (u.rePasswordField, "secret123"));
        Button[] submits = [u.signInButton, u.creatAccountButton, u.sendCodeButton, null!, u.resetPwdButton];
        Label[] lines = [u.signInErrorText, u.signUpErrorText, u.fogotPwdErrorText, null!, u.resetPwdErrorText];
        _panel.Submit(submits[form]);
        Assert.Equal("Check your internet connection", lines[form].Text);
        Assert.True(_app.Engine.Log.Contains("Error 1: "));
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);
        Assert.Equal(form, _panel.ShownForm);
    }
}
