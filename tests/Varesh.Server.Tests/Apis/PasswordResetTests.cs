using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Varesh.Server.Mail;
using Varesh.Server.Tests.Support;

namespace Varesh.Server.Tests.Apis;

/// <summary>The one-time code and the reset it unlocks: mailed, kept as a digest, expiring, used once.</summary>
public sealed class PasswordResetTests
{
    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("0123456789")]
    public async Task A_mailed_code_unlocks_one_reset_of_that_account(string account)
    {
        await using var server = await TestServer.StartAsync();
        var id = JsonDocument.Parse((await server.RegisterAsync()).Text).RootElement.GetProperty("data").GetProperty("id").GetString();

        var (status, sent) = await server.SendCodeAsync("ana@example.com", "k3x9q");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("OTP send successfully", sent);
        Assert.Equal(id, JsonDocument.Parse(sent).RootElement.GetProperty("data").GetProperty("id").GetString());
        var mail = Assert.Single(server.Server.Outbox());
        Assert.Equal("ana@example.com", mail.To);
        Assert.Equal(AccountMails.CodeSubject, mail.Subject);
        Assert.Contains("k3x9q", mail.Text);

        Assert.Contains("Password reset successfully", (await server.ResetAsync(account, "new-secret")).Text);
        Assert.DoesNotContain("Password reset successfully", (await server.ResetAsync(account, "third-secret")).Text);

        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "new-secret")).Text);
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync("ana@example.com", "third-secret")).Text);
        Assert.Equal(AccountMails.PasswordChangedSubject, server.Server.Outbox()[^1].Subject);
    }

    [Fact]
    public async Task A_reset_without_a_code_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, text) = await server.ResetAsync("ana@example.com", "new-secret");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("""{"status":"failure",""", text);
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
    }

    [Fact]
    public async Task A_code_for_one_account_does_not_unlock_another()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.RegisterAsync("bo@example.com", "0222222222");
        await server.SendCodeAsync("ana@example.com", "k3x9q");

        Assert.DoesNotContain("Password reset successfully", (await server.ResetAsync("bo@example.com", "new-secret")).Text);
        Assert.Contains("Password reset successfully", (await server.ResetAsync("ana@example.com", "new-secret")).Text);
    }

    [Theory]
    [InlineData(14 * 60 + 59, true)]
    [InlineData(15 * 60, false)]
    [InlineData(3600, false)]
    public async Task A_code_expires_after_fifteen_minutes(int secondsLater, bool works)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(clock: clock);
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com", "k3x9q");

        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var (_, text) = await server.ResetAsync("ana@example.com", "new-secret");

        Assert.Equal(works, text.Contains("Password reset successfully"));
    }

    [Fact]
    public async Task A_later_code_replaces_the_earlier_one()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(clock: clock);
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com", "first");
        clock.Advance(TimeSpan.FromMinutes(10));
        await server.SendCodeAsync("ana@example.com", "second");
        clock.Advance(TimeSpan.FromMinutes(10));

        Assert.DoesNotContain("Password reset successfully", (await server.PostAsync(TestServer.User + "reset_password.php", ("mobile", "ana@example.com"), ("password", "new-secret"), ("otp", "first"))).Text);
        Assert.Contains("Password reset successfully", (await server.PostAsync(TestServer.User + "reset_password.php", ("mobile", "ana@example.com"), ("password", "new-secret"), ("otp", "second"))).Text);
    }

    [Fact]
    public async Task Two_resets_racing_for_one_code_change_the_password_once()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com", "k3x9q");

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => server.ResetAsync("ana@example.com", $"racer-{i}-secret")));

        var winner = Assert.Single(Enumerable.Range(0, 8), i => replies[i].Text.Contains("Password reset successfully"));
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", $"racer-{winner}-secret")).Text);
    }

    [Fact]
    public async Task A_code_for_an_unknown_address_is_not_sent()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, text) = await server.SendCodeAsync("nobody@example.com", "k3x9q");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("OTP send successfully", text);
        Assert.Empty(server.Server.Outbox());
    }

    [Fact]
    public async Task A_code_that_could_not_be_mailed_unlocks_nothing()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.Mail.SmtpHost = "127.0.0.1";
            settings.Mail.SmtpPort = ClosedPort();
            settings.Mail.SmtpSecurity = "None";
        });
        await server.RegisterAsync();

        var (status, text) = await server.SendCodeAsync("ana@example.com", "k3x9q");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("OTP send successfully", text);
        Assert.DoesNotContain("Password reset successfully", (await server.ResetAsync("ana@example.com", "new-secret")).Text);
    }

    [Fact]
    public async Task Neither_a_password_nor_a_code_reaches_the_log()
    {
        var logs = new CapturedLogs();
        await using var server = await TestServer.StartAsync(options: o => new ContentServerOptions
        {
            DataDirectory = o.DataDirectory,
            PasswordIterations = o.PasswordIterations,
            RateLimits = o.RateLimits,
            Configure = o.Configure,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Trace,
            LoggerProvider = logs,
        });

        await server.RegisterAsync(password: "Registered-Pw-1");
        await server.SignInAsync("ana@example.com", "Wrong-Pw-2");
        await server.SignInAsync("nobody@example.com", "Unknown-Pw-3");
        await server.SendCodeAsync("ana@example.com", "zq7w4");
        await server.ResetAsync("ana@example.com", "Reset-Pw-4");
        await server.SignInAsync("0123456789", "Reset-Pw-4");

        Assert.Contains(logs.Lines, line => line.Contains("Reset code mailed"));
        foreach (var secret in new[] { "Registered-Pw-1", "Wrong-Pw-2", "Unknown-Pw-3", "zq7w4", "Reset-Pw-4", "pbkdf2" })
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
