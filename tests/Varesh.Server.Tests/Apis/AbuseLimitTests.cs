using System.Net;
using Varesh.Server.Settings;
using Varesh.Server.Tests.Support;

namespace Varesh.Server.Tests.Apis;

public sealed class AbuseLimitTests
{
    private static readonly RateLimit Three = new(3, TimeSpan.FromHours(1));

    public static TheoryData<string, string> PerClientLimits => new()
    {
        { nameof(RateLimitSettings.SignInPerClient), "login.php" },
        { nameof(RateLimitSettings.RegisterPerClient), "register.php" },
        { nameof(RateLimitSettings.CodePerClient), "send_otp.php" },
        { nameof(RateLimitSettings.ResetPerClient), "reset_password.php" },
        { nameof(RateLimitSettings.ResetPerClient), "verify_otp.php" },
    };

    [Theory]
    [MemberData(nameof(PerClientLimits))]
    public async Task One_client_past_its_limit_gets_too_many_requests(string limit, string endpoint)
    {
        await using var server = await TestServer.StartAsync(settings => typeof(RateLimitSettings).GetProperty(limit)!.SetValue(settings.RateLimits, Three));

        // Different accounts each time: only the client's own limit can stop the fourth.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            var email = $"visitor{i}@example.com";
            statuses.Add((await server.PostAsync(TestServer.User + endpoint, ("email", email), ("mobile", email), ("password", "secret123"), ("otp", "abcd"),
                ("fname", "A"), ("lname", "B"))).Status);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        using var response = await server.Client.PostAsync(TestServer.User + endpoint, new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.DoesNotContain("successfully", await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string, string> PerAccountLimits => new()
    {
        { nameof(RateLimitSettings.SignInPerAccount), "login.php", "email" },
        { nameof(RateLimitSettings.CodePerAccount), "send_otp.php", "email" },
        { nameof(RateLimitSettings.ResetPerAccount), "reset_password.php", "mobile" },
    };

    [Theory]
    [MemberData(nameof(PerAccountLimits))]
    public async Task One_account_past_its_limit_is_refused_while_others_are_not(string limit, string endpoint, string accountField)
    {
        await using var server = await TestServer.StartAsync(settings => typeof(RateLimitSettings).GetProperty(limit)!.SetValue(settings.RateLimits, Three));
        await server.RegisterAsync();
        await server.RegisterAsync("bo@example.com", "0222222222");

        // The e-mail and the mobile number of one account count together.
        var names = new[] { "ana@example.com", "0123456789", "ANA@example.com", "012 345 6789" };
        var statuses = new List<HttpStatusCode>();
        foreach (var name in names)
            statuses.Add((await server.PostAsync(TestServer.User + endpoint, (accountField, name), ("password", "wrong-pass"), ("otp", "abcd"))).Status);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(TestServer.User + endpoint, (accountField, "bo@example.com"), ("password", "wrong-pass"), ("otp", "abcd"))).Status);
    }

    [Fact]
    public async Task The_product_list_has_no_rate_limit()
    {
        await using var server = await TestServer.StartAsync(settings => settings.RateLimits = RateLimitSettings.Generous(1));
        for (var i = 0; i < 20; i++) await server.ProductsAsync();
    }
}
