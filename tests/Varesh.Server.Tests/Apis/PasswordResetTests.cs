using System.Net.Sockets;
using System.Text.Json;
using Varesh.Server.Accounts;
using Varesh.Server.Mail;

namespace Varesh.Server.Tests.Apis;

/// <summary>The one-time code and the reset it unlocks: chosen and mailed by the server, proven by the visitor, used once.</summary>
public sealed class PasswordResetTests
{
    private const string Verified = "OTP verified successfully";
    private const string ResetDone = "Password reset successfully";
    private const string Wrong = "Wrong code; check the mail and try again";
    private const string Void = "That code is void after 5 wrong tries: ask for a new code";
    private const string NoCode = "No code is waiting, or it has expired: ask for a new code";

    private static string Message(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("message").GetString()!;

    [Fact]
    public async Task Knowing_an_address_is_not_enough_to_take_over_its_account()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        Assert.Contains("OTP send successfully", (await server.SendCodeAsync("ana@example.com", "1234")).Text);
        var steps = new[]
        {
            await server.PostAsync(TestServer.User + "reset_password.php", ("mobile", "ana@example.com"), ("password", "taken-over")),
            await server.ResetAsync("ana@example.com", "taken-over", "1234"),
            await server.VerifyAsync("ana@example.com", "1234"),
            await server.SignInAsync("ana@example.com", "taken-over"),
        };

        Assert.All(steps, step => Assert.StartsWith("""{"status":"failure",""", step.Text));
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
    }

    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("0123456789")]
    public async Task The_mailed_code_is_verified_then_unlocks_one_reset(string account)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, sent) = await server.SendCodeAsync("ana@example.com");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("OTP send successfully", sent);
        var mail = Assert.Single(server.Server.Outbox());
        Assert.Equal(("ana@example.com", AccountMails.CodeSubject), (mail.To, mail.Subject));
        var code = server.MailedCode();
        Assert.Matches("^[a-z0-9]{6}$", code);

        // Verifying leaves the code for the reset; the reset uses it up.
        Assert.Contains(Verified, (await server.VerifyAsync("ana@example.com", code)).Text);
        Assert.Contains(Verified, (await server.VerifyAsync("ana@example.com", code)).Text);
        Assert.Contains(ResetDone, (await server.ResetAsync(account, "new-secret", code)).Text);
        Assert.Equal(NoCode, Message((await server.ResetAsync(account, "third-secret", code)).Text));

        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "new-secret")).Text);
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync("ana@example.com", "third-secret")).Text);
        Assert.Equal(AccountMails.PasswordChangedSubject, server.Server.Outbox()[^1].Subject);
    }

    [Theory]
    [InlineData("expired", NoCode)]
    [InlineData("void, then a new one asked for", Wrong)]
    [InlineData("used once already", NoCode)]
    [InlineData("wrong five times, then right", NoCode)]
    [InlineData("another account's", Wrong)]
    [InlineData("sent by the caller", Wrong)]
    [InlineData("typed in upper case", Wrong)]
    public async Task A_code_that_is_not_the_live_code_of_the_account_is_refused(string which, string reason)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(clock: clock);
        await server.RegisterAsync();
        await server.RegisterAsync("bo@example.com", "0222222222");
        await server.SendCodeAsync("ana@example.com", "abcd12");
        var code = server.MailedCode();

        switch (which)
        {
            case "expired":
                clock.Advance(TimeSpan.FromMinutes(15));
                break;
            case "void, then a new one asked for":
                for (var i = 1; i <= 5; i++) await server.VerifyAsync("ana@example.com", "zzzzz" + i);
                await server.SendCodeAsync("ana@example.com");
                Assert.NotEqual(code, server.MailedCode());
                break;
            case "used once already":
                Assert.Contains(ResetDone, (await server.ResetAsync("ana@example.com", "new-secret", code)).Text);
                break;
            case "wrong five times, then right":
                for (var i = 1; i <= 5; i++)
                    Assert.Equal(i < 5 ? Wrong : Void, Message((await server.VerifyAsync("ana@example.com", "zzzzz" + i)).Text));
                break;
            case "another account's":
                await server.SendCodeAsync("bo@example.com");
                code = server.MailedCode("bo@example.com");
                break;
            case "sent by the caller":
                code = "abcd12";
                break;
            case "typed in upper case":
                code = code.ToUpperInvariant() == code ? "Q" + code[1..] : code.ToUpperInvariant();
                break;
        }

        Assert.Equal(reason, Message((await server.VerifyAsync("ana@example.com", code)).Text));
        Assert.Equal(reason == Wrong ? Wrong : NoCode, Message((await server.ResetAsync("ana@example.com", "new-secret-2", code)).Text));
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync("ana@example.com", "new-secret-2")).Text);
    }

    [Fact]
    public async Task Asking_again_while_a_code_waits_mails_that_code_again_with_its_tries_kept()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com");
        var code = server.MailedCode();
        for (var i = 0; i < 2; i++) await server.VerifyAsync("ana@example.com", "wrong" + i);

        // A stranger's request, from elsewhere, neither voids the code nor gives its tries back.
        Assert.Contains("OTP send successfully", (await server.SendCodeFromAsync("127.0.0.8", "ana@example.com")).Text);

        Assert.Equal([code, code], server.Server.Outbox().Select(m => m.Text.Contains(code, StringComparison.Ordinal) ? code : m.Text));
        Assert.Equal(Wrong, Message((await server.VerifyAsync("ana@example.com", "wrong2")).Text));
        Assert.Equal(Wrong, Message((await server.VerifyAsync("ana@example.com", "wrong3")).Text));
        Assert.Equal(Void, Message((await server.VerifyAsync("ana@example.com", "wrong4")).Text));
    }

    [Fact]
    public async Task Wrong_codes_at_the_reset_count_with_those_at_the_check()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com");
        var code = server.MailedCode();

        for (var i = 0; i < 2; i++) Assert.Equal(Wrong, Message((await server.VerifyAsync("ana@example.com", "wrong" + i)).Text));
        for (var i = 0; i < 2; i++) Assert.Equal(Wrong, Message((await server.ResetAsync("0123456789", "new-secret", "wrong" + i)).Text));
        Assert.Contains(Verified, (await server.VerifyAsync("ana@example.com", code)).Text);
        Assert.Equal(Void, Message((await server.ResetAsync("ana@example.com", "new-secret", "wrong9")).Text));
        Assert.Equal(NoCode, Message((await server.ResetAsync("ana@example.com", "new-secret", code)).Text));

        // A new code starts with no wrong tries.
        await server.SendCodeAsync("ana@example.com");
        for (var i = 0; i < 4; i++) await server.VerifyAsync("ana@example.com", "wrong" + i);
        Assert.Contains(ResetDone, (await server.ResetAsync("ana@example.com", "new-secret", server.MailedCode())).Text);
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
        await server.SendCodeAsync("ana@example.com");

        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var (_, text) = await server.ResetAsync("ana@example.com", "new-secret", server.MailedCode());

        Assert.Equal(works, text.Contains(ResetDone));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("ab cd1")]
    [InlineData("abc-12")]
    [InlineData("ab\u00e9c12")]
    [InlineData("abcd12\n")]
    public async Task A_code_of_the_wrong_shape_is_refused_and_counts_no_try(string typed)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com");

        for (var i = 0; i < 5; i++)
        {
            var (status, text) = await server.VerifyAsync("ana@example.com", typed);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.StartsWith("""{"status":"failure",""", text);
            Assert.DoesNotContain(ResetDone, (await server.ResetAsync("ana@example.com", "new-secret", typed)).Text);
        }
        Assert.Contains(ResetDone, (await server.ResetAsync("ana@example.com", "new-secret", server.MailedCode())).Text);
    }

    [Fact]
    public async Task A_reset_without_a_code_says_so()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com");

        var (_, text) = await server.PostAsync(TestServer.User + "reset_password.php", ("mobile", "ana@example.com"), ("password", "new-secret"));

        Assert.Equal("Enter the code from the mail", Message(text));
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
    }

    [Theory]
    [InlineData("ANA@Example.com")]
    [InlineData("  ana@example.com ")]
    public async Task The_address_matches_in_any_letter_case_and_with_blanks_around_it(string typed)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync(typed);
        var code = server.MailedCode();

        Assert.Contains(Verified, (await server.VerifyAsync(typed, code)).Text);
        Assert.Contains(ResetDone, (await server.ResetAsync(typed, "new-secret", code)).Text);
    }

    [Fact]
    public async Task Two_resets_racing_with_one_code_change_the_password_once()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();
        await server.SendCodeAsync("ana@example.com");
        var code = server.MailedCode();

        var replies = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => server.ResetAsync("ana@example.com", $"racer-{i}-secret", code)));

        var winner = Assert.Single(Enumerable.Range(0, 4), i => replies[i].Text.Contains(ResetDone));
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", $"racer-{winner}-secret")).Text);
    }

    [Fact]
    public async Task An_unknown_address_gets_the_answer_of_a_known_one_and_no_mail()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var unknown = await server.SendCodeAsync("nobody@example.com");

        Assert.Empty(server.Server.Outbox());
        Assert.Equal(await server.SendCodeAsync("ana@example.com"), unknown);
        Assert.Single(server.Server.Outbox());
    }

    [Fact]
    public async Task Wrong_tries_at_a_code_outlast_a_restart_of_the_server()
    {
        using var folder = new TempFolder();
        string code;
        await using (var first = await TestServer.StartAsync(folder: folder))
        {
            await first.RegisterAsync();
            await first.SendCodeAsync("ana@example.com");
            code = first.MailedCode();
            for (var i = 0; i < 3; i++) Assert.Equal(Wrong, Message((await first.VerifyAsync("ana@example.com", "wrong" + i)).Text));
        }

        await using var second = await TestServer.StartAsync(folder: folder);
        Assert.Equal(Wrong, Message((await second.VerifyAsync("ana@example.com", "wrong3")).Text));
        Assert.Equal(Void, Message((await second.VerifyAsync("ana@example.com", "wrong4")).Text));
        Assert.Equal(NoCode, Message((await second.VerifyAsync("ana@example.com", code)).Text));
    }

    [Fact]
    public async Task With_mail_failing_known_and_unknown_addresses_get_the_same_reply_the_log_tells_and_the_code_unlocks_nothing()
    {
        var logs = new CapturedLogs();
        await using var server = await TestServer.StartLoggingAsync(logs, settings =>
        {
            settings.Mail.SmtpHost = "127.0.0.1";
            settings.Mail.SmtpPort = ClosedPort();
            settings.Mail.SmtpSecurity = "None";
        });
        await server.RegisterAsync();

        var known = await server.SendCodeAsync("ana@example.com");
        var unknown = await server.SendCodeAsync("nobody@example.com");

        Assert.Equal((HttpStatusCode.OK, """{"status":"success","message":"OTP send successfully"}"""), known);
        Assert.Equal(known, unknown);
        Assert.Single(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) && line.Contains("could not be mailed", StringComparison.Ordinal));
        Assert.Equal(NoCode, Message((await server.VerifyAsync("ana@example.com", "abcdef")).Text));
    }

    [Fact]
    public async Task Neither_a_password_nor_a_code_reaches_the_log()
    {
        var logs = new CapturedLogs();
        await using var server = await TestServer.StartLoggingAsync(logs);

        await server.RegisterAsync(password: "Registered-Pw-1");
        await server.SignInAsync("ana@example.com", "Wrong-Pw-2");
        await server.SignInAsync("nobody@example.com", "Unknown-Pw-3");
        await server.SendCodeAsync("ana@example.com", "zq7w4");
        var code = server.MailedCode();
        await server.VerifyAsync("ana@example.com", "wr0ng1");
        await server.VerifyAsync("ana@example.com", code);
        await server.ResetAsync("ana@example.com", "Reset-Pw-4", code);
        await server.SignInAsync("0123456789", "Reset-Pw-4");

        Assert.Contains(logs.Lines, line => line.Contains("Reset code mailed"));
        foreach (var secret in new[] { "Registered-Pw-1", "Wrong-Pw-2", "Unknown-Pw-3", "zq7w4", code, "wr0ng1", "Reset-Pw-4", "pbkdf2" })
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Codes_are_six_characters_of_the_app_alphabet()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => ResetCodes.NewCode()).ToList();
        Assert.All(codes, c => Assert.Matches("^[a-z0-9]{6}$", c));
        Assert.True(codes.Distinct().Count() > 190);
        Assert.Equal(ResetCodes.Alphabet.Length, codes.SelectMany(c => c).Distinct().Count());
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
