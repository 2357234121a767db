using System.Text.Json;

namespace Varesh.Server.Tests.Apis;

public sealed class UserApiTests
{
    private static readonly string[] SuccessPhrases = ["Login successfully", "Registration successfully done", "OTP send successfully", "OTP verified successfully", "Password reset successfully"];

    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("ANA@Example.com")]
    [InlineData("0123456789")]
    [InlineData("012-345 6789")]
    public async Task An_account_signs_in_by_its_email_or_its_mobile_number(string identity)
    {
        await using var server = await TestServer.StartAsync();
        var (_, registered) = await server.RegisterAsync();
        Assert.Contains("Registration successfully done", registered);

        var (status, text) = await server.SignInAsync(identity, "secret123");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Login successfully", text);
        var data = JsonDocument.Parse(text).RootElement.GetProperty("data");
        Assert.Equal(JsonDocument.Parse(registered).RootElement.GetProperty("data").GetProperty("id").GetString(), data.GetProperty("id").GetString());
        Assert.Equal("Ana", data.GetProperty("fname").GetString());
        Assert.Equal("Lee", data.GetProperty("lname").GetString());
        Assert.Equal("ana@example.com", data.GetProperty("email").GetString());
        Assert.Equal("0123456789", data.GetProperty("mobile").GetString());
        Assert.False(data.TryGetProperty("password", out _));
        Assert.DoesNotContain("secret123", text);
        Assert.DoesNotContain("pbkdf2", text);
    }

    [Theory]
    [InlineData("ana@example.com", "wrong-password")]
    [InlineData("ana@example.com", "Secret123")]
    [InlineData("nobody@example.com", "secret123")]
    [InlineData("0999999999", "secret123")]
    public async Task A_failed_sign_in_does_not_tell_which_part_was_wrong(string identity, string password)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, text) = await server.SignInAsync(identity, password);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"status":"failure","message":"Wrong e-mail, mobile number or password"}""", text);
    }

    [Theory]
    [InlineData("ana@example.com", "0555555555")]
    [InlineData("Ana@EXAMPLE.com", "0555555555")]
    [InlineData("other@example.com", "0123456789")]
    [InlineData("other@example.com", "(012) 345-6789")]
    public async Task A_taken_email_or_mobile_number_is_already_registered(string email, string mobile)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, text) = await server.RegisterAsync(email, mobile, "another-pass", "Bo", "Ray");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("already registered", text);
        Assert.DoesNotContain("Registration successfully done", text);
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
        Assert.DoesNotContain("Login successfully", (await server.SignInAsync(email, "another-pass")).Text);
    }

    [Theory]
    [InlineData("+1 555 777 0008", "15557770008")]
    [InlineData("15557770008", "+15557770008")]
    [InlineData("0015557770008", "1 (555) 777-0008")]
    public async Task One_phone_number_in_any_form_is_one_account(string registered, string other)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync(mobile: registered);

        Assert.Contains("already registered", (await server.RegisterAsync("bo@example.com", other, "another-pass", "Bo", "Ray")).Text);
        Assert.Contains("Login successfully", (await server.SignInAsync(other, "secret123")).Text);
        Assert.Equal("15557770008", Assert.Single(await server.Server.Services.GetAccountsAsync()).Mobile);
    }

    public static TheoryData<string, (string Name, string Value)[]> MalformedForms => new()
    {
        { "register.php", [("fname", "Ana"), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "not-an-email"), ("password", "secret123")] },
        { "register.php", [("fname", "Ana"), ("lname", "Lee"), ("mobile", "12ab"), ("email", "ana@example.com"), ("password", "secret123")] },
        { "register.php", [("fname", "Ana"), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", "short")] },
        { "register.php", [("fname", ""), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", "secret123")] },
        { "register.php", [("fname", new string('a', 101)), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", "secret123")] },
        { "register.php", [("fname", "Ana"), ("lname", "\u202Eeel"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", "secret123")] },
        { "register.php", [("fname", "Ana"), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", new string('p', 257))] },
        { "register.php", [("fname", "Ana"), ("lname", "Lee"), ("mobile", "0123456789"), ("password", "secret123")] },
        { "register.php", [("fname", "Ana"), ("fname", "Eve"), ("lname", "Lee"), ("mobile", "0123456789"), ("email", "ana@example.com"), ("password", "secret123")] },
        { "login.php", [("email", "ana@example.com")] },
        { "login.php", [("password", "secret123")] },
        { "login.php", [("email", "ana@example"), ("password", "secret123")] },
        { "send_otp.php", [("otp", "abcd")] },
        { "send_otp.php", [("email", "ana@example"), ("otp", "abcd")] },
        { "verify_otp.php", [("email", "ana@example.com")] },
        { "verify_otp.php", [("email", "ana@example.com"), ("otp", "a b")] },
        { "verify_otp.php", [("email", "ana@example.com"), ("otp", "<script>")] },
        { "verify_otp.php", [("email", "ana@example.com"), ("otp", new string('a', 17))] },
        { "verify_otp.php", [("otp", "abcdef")] },
        { "reset_password.php", [("mobile", "ana@example.com")] },
        { "reset_password.php", [("mobile", "ana@example.com"), ("password", "short"), ("otp", "abcdef")] },
        { "reset_password.php", [("mobile", "ana@example.com"), ("password", "new-secret")] },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_form_gets_a_plain_failure_and_changes_nothing(string endpoint, (string Name, string Value)[] fields)
    {
        await using var server = await TestServer.StartAsync();

        var (status, text) = await server.PostAsync(TestServer.User + endpoint, fields);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("""{"status":"failure","message":""", text);
        Assert.DoesNotContain(SuccessPhrases, text.Contains);
        Assert.DoesNotContain("already registered", text);
        Assert.Empty(await server.Server.Services.GetAccountsAsync());
        Assert.Empty(server.Server.Outbox());
    }

    [Theory]
    [InlineData("' OR '1'='1", "' OR '1'='1")]
    [InlineData("ana@example.com' --", "x")]
    [InlineData("ana@example.com", "' OR 1=1; --")]
    [InlineData("0123456789 OR 1=1", "secret123")]
    [InlineData("x@y.co'; DROP TABLE accounts; --", "secret123")]
    public async Task Sql_shaped_sign_ins_are_refused_and_harm_nothing(string identity, string password)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (_, text) = await server.SignInAsync(identity, password);

        Assert.DoesNotContain("Login successfully", text);
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
    }

    [Fact]
    public async Task Sql_shaped_names_and_passwords_are_stored_as_text()
    {
        await using var server = await TestServer.StartAsync();
        const string name = "Robert'); DROP TABLE accounts;--";
        const string password = "pa'ss\"; DELETE FROM accounts; --";

        Assert.Contains("Registration successfully done", (await server.RegisterAsync("bobby@example.com", "0123456789", password, name, "Tables")).Text);

        var account = Assert.Single(await server.Server.Services.GetAccountsAsync());
        Assert.Equal(name, account.FirstName);
        Assert.Contains("Login successfully", (await server.SignInAsync("bobby@example.com", password)).Text);
    }

    [Fact]
    public async Task A_body_that_is_no_form_gets_a_plain_failure()
    {
        await using var server = await TestServer.StartAsync();
        using var json = new StringContent("""{"email":"ana@example.com","password":"secret123"}""", System.Text.Encoding.UTF8, "application/json");

        using var response = await server.Client.PostAsync(TestServer.User + "login.php", json);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("""{"status":"failure",""", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("password", 3_000)]
    [InlineData("email", 17_000)]
    [InlineData("padding", 40_000)]
    public async Task An_oversized_request_is_refused_before_it_is_handled(string field, int length)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync();

        var (status, _) = await server.PostAsync(TestServer.User + "login.php", ("email", "ana@example.com"), ("password", "secret123"), (field, new string('x', length)));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task Too_many_fields_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        var fields = Enumerable.Range(0, 40).Select(i => ($"f{i}", "x")).ToArray();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.PostAsync(TestServer.User + "login.php", fields)).Status);
    }
}
