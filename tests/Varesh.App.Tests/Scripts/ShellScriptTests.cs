namespace Varesh.App.Tests.Scripts;

/// <summary>The executable driven by scripts against a real content server, as a visitor would use it.</summary>
public sealed class ShellScriptTests() : ServedScriptTest("script")
{
    [Fact]
    public async Task Splash_menu_logout_back_key_reload_and_quit()
    {
        var run = await VareshProcess.RunScriptAsync(Data, Server.Origin,
            "frames 2",
            // The product list's reply and the first run's content install, in real time.
            "settle",
            "expect visible SplashPanel",
            "expect hidden loadingPanel",
            "click splashButton",
            "expect visible MainPanel",
            // The first run installs the shipped content; the menu takes clicks once that is done.
            "settle",
            "click logoutButton",
            "expect visible AccountPanel",
            "expect pref UserStatus SignedOut",
            "key Escape",
            "frames 2",
            "expect visible MainPanel",
            "expect visible loadingPanel",
            "expect pref IsReload 1",
            "expect pref AtStart 1",
            "quit");
        Assert.True(run.ExitCode == 0, run.Errors);

        var next = await VareshProcess.RunScriptAsync(Data, Server.Origin,
            "expect pref IsReload 0",
            "frames 2",
            "expect visible SplashPanel",
            "expect hidden MainPanel");
        Assert.True(next.ExitCode == 0, next.Errors);
    }

    [Fact]
    public async Task A_failed_expectation_exits_3_and_an_unknown_command_2()
    {
        var failed = await VareshProcess.RunScriptAsync(Data, Server.Origin, "expect visible MainPanel");
        Assert.Equal(3, failed.ExitCode);
        Assert.Contains("MainPanel\" is hidden", failed.Errors);
        var unknown = await VareshProcess.RunScriptAsync(Data, Server.Origin, "fly away");
        Assert.Equal(2, unknown.ExitCode);
    }

    [Fact]
    public async Task An_origin_that_is_not_https_is_refused_at_start()
    {
        var run = await VareshProcess.RunAsync(["--headless", "--data-dir", Data, "--server", "http://guide.example.org"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("only https:// is allowed", run.Errors);
    }
}
