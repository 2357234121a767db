namespace Varesh.App.Tests.Accounts;

/// <summary>Each of the four requests against a server that takes the connection and never answers.</summary>
public sealed class AccountRequestTimeoutTests : IDisposable
{
    private readonly LoopbackServer _silent = new();
    private readonly AppHarness _app;
    private readonly AccountPanelDriver _panel;

    public AccountRequestTimeoutTests()
    {
        foreach (var path in new[] { "login.php", "register.php", "send_otp.php", "reset_password.php" })
            _silent.Map("/varesh/api/user/" + path, LoopbackReply.Silent());
        _app = AppHarness.Create(_silent.Url(""));
        // The same first-byte limit as every request, shortened so the test need not wait 10 s.
        _app.Engine.Http.FirstByteTimeout = TimeSpan.FromMilliseconds(300);
        _app.Start();
        _panel = new AccountPanelDriver(_app).Open();
    }

    public void Dispose()
    {
        _app.Dispose();
        _silent.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_server_that_does_not_answer_is_told_as_such_and_the_loading_overlay_goes(int form)
    {
        Assert.Equal("The server did not answer. Try again.", _panel.SubmitFilledForm(form).Text);
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.Equal(form, _panel.ShownForm);
    }
}
