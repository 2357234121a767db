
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
        Assert.Equal("Check your internet connection", _panel.SubmitFilledForm(form).Text);
        Assert.True(_app.Engine.Log.Contains("Error 1: "));
        Assert.False(_panel.Shell.loadingPanel.ActiveSelf);
        Assert.False(_panel.Shell.successPanel.ActiveSelf);
        Assert.Equal(form, _panel.ShownForm);
    }
}
