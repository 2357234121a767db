using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Accounts;
using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Settings;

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

    private static readonly TimeSpan Quarter = TimeSpan.FromMinutes(15);

    private static Action<ServerSettings> SignInLimits(int perAddress, int perAccount, TimeSpan? longestDelay = null) => settings =>
    {
        settings.RateLimits.SignInFailuresPerAccountAndClient = new(perAddress, Quarter);
        settings.RateLimits.SignInFailuresPerAccount = new(perAccount, Quarter);
        settings.RateLimits.SignInDelayLimit = longestDelay ?? settings.RateLimits.SignInDelayLimit;
    };

    [Fact]
    public async Task Wrong_passwords_from_one_address_stop_that_address_and_never_the_owner_elsewhere()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(SignInLimits(5, 10), clock);
        await server.RegisterAsync();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 60; i++) statuses.Add((await server.SignInFromAsync("127.0.0.2", i % 2 == 0 ? "ana@example.com" : "0123456789", $"guess-{i}")).Status);

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 55)], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SignInFromAsync("127.0.0.2", "ana@example.com", "secret123")).Status);
        Assert.Contains("Login successfully", (await server.SignInFromAsync("127.0.0.3", "ana@example.com", "secret123")).Text);
        Assert.Contains("Login successfully", (await server.SignInFromAsync("127.0.0.4", "0123456789", "secret123")).Text);

        clock.Advance(Quarter);
        Assert.Contains("Login successfully", (await server.SignInFromAsync("127.0.0.2", "ana@example.com", "secret123")).Text);
    }

    /// <summary>A sign-in from <paramref name="address"/>: its status, its Retry-After in seconds (0 for none) and whether it signed in.</summary>
    private static async Task<(HttpStatusCode Status, double RetryAfter, bool SignedIn)> SignInAsync(TestServer server, string address, string password)
    {
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("email", "ana@example.com"), KeyValuePair.Create("password", password)]);
        using var response = await server.ClientFrom(address).PostAsync(TestServer.User + "login.php", form);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, text.Contains("Login successfully", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Past_the_account_s_limit_guessing_addresses_take_turns_told_at_once_when_and_the_owner_still_signs_in()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(SignInLimits(5, 3, longestDelay: TimeSpan.FromSeconds(6)), clock);
        await server.RegisterAsync();
        Assert.True((await SignInAsync(server, "127.0.9.9", "secret123")).SignedIn);
        for (var i = 1; i <= 3; i++) await SignInAsync(server, $"127.0.1.{i}", "guess");

        // Each turn's pause doubles, 1, 2, 4 s and 6 s at most; nobody's answer is held back.
        var steps = new (int Advance, string Address, HttpStatusCode Status, double RetryAfter)[]
        {
            (0, "127.0.1.1", HttpStatusCode.OK, 0), (0, "127.0.1.2", HttpStatusCode.TooManyRequests, 1),
            (1, "127.0.1.2", HttpStatusCode.OK, 0), (0, "127.0.1.3", HttpStatusCode.TooManyRequests, 2),
            (2, "127.0.1.3", HttpStatusCode.OK, 0), (0, "127.0.1.1", HttpStatusCode.TooManyRequests, 4),
            (4, "127.0.1.1", HttpStatusCode.OK, 0), (0, "127.0.1.2", HttpStatusCode.TooManyRequests, 6),
        };
        foreach (var (advance, address, status, retryAfter) in steps)
        {
            clock.Advance(TimeSpan.FromSeconds(advance));
            var (actualStatus, actualRetryAfter, _) = await SignInAsync(server, address, "guess-again");
            Assert.Equal((address, status, retryAfter), (address, actualStatus, actualRetryAfter));
        }

        // The owner's own address, even after a typo, and an address without failures go at once.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(server, "127.0.9.9", "typo")).Status);
        Assert.True((await SignInAsync(server, "127.0.9.9", "secret123")).SignedIn);
        Assert.True((await SignInAsync(server, "127.0.2.1", "secret123")).SignedIn);
    }

    [Fact]
    public async Task Past_the_account_s_bound_no_number_of_addresses_gets_a_guess_and_its_owner_still_signs_in()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(settings =>
        {
            SignInLimits(5, 100)(settings);
            settings.RateLimits.SignInFailuresPerAccountBound = new(4, TimeSpan.FromHours(1));
        }, clock);
        await server.RegisterAsync();
        Assert.True((await SignInAsync(server, "127.0.9.9", "secret123")).SignedIn);

        var replies = new List<(HttpStatusCode, double)>();
        for (var i = 1; i <= 7; i++)
        {
            var (status, retryAfter, _) = await SignInAsync(server, $"127.0.3.{i}", "guess");
            replies.Add((status, retryAfter));
        }

        Assert.Equal([.. Enumerable.Repeat((HttpStatusCode.OK, 0.0), 4), (HttpStatusCode.TooManyRequests, 1), (HttpStatusCode.TooManyRequests, 2), (HttpStatusCode.TooManyRequests, 4)], replies);
        Assert.False((await SignInAsync(server, "127.0.3.8", "secret123")).SignedIn);
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(server, "127.0.9.9", "typo")).Status);
        Assert.True((await SignInAsync(server, "127.0.9.9", "secret123")).SignedIn);

        clock.Advance(TimeSpan.FromHours(1));
        Assert.True((await SignInAsync(server, "127.0.3.8", "secret123")).SignedIn);
    }

    [Fact]
    public async Task A_full_hashing_queue_gets_503_at_once_while_the_product_list_answers()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.Accounts.HashThreads = 1;
            settings.Accounts.HashQueue = 1;
        });
        await server.RegisterAsync();
        var pool = server.Server.Services.GetRequiredService<HashingPool>();
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var running = pool.RunAsync(() => { started.Set(); return release.Wait(TimeSpan.FromMinutes(1)); });
        started.Wait(TimeSpan.FromMinutes(1));
        // The one thread busy and every queue full.
        var waiting = Task.WhenAll(Enum.GetValues<HashPriority>().Select(p => pool.RunAsync(() => true, p)));

        try
        {
            foreach (var (path, fields) in new (string, (string, string)[])[]
            {
                ("login.php", [("email", "ana@example.com"), ("password", "secret123")]),
                ("register.php", [("fname", "Bo"), ("lname", "Ray"), ("mobile", "0222222222"), ("email", "bo@example.com"), ("password", "secret123")]),
            })
            {
                using var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
                using var response = await server.Client.PostAsync(TestServer.User + path, form);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
                Assert.StartsWith("""{"status":"failure",""", await response.Content.ReadAsStringAsync());
            }
            Assert.True((await server.ProductsAsync()).GetArrayLength() > 0);
        }
        finally
        {
            release.Set();
        }
        await Task.WhenAll(running, waiting);
        Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
        Assert.Single(await server.Server.Services.GetAccountsAsync());
    }

    [Fact]
    public async Task Past_an_instance_s_room_for_account_work_requests_get_503_at_once_and_owners_have_room_kept()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.Accounts.HashThreads = 1;
            settings.Accounts.HashQueue = 8;
            settings.Accounts.ConcurrentRequests = 4;
        });
        await server.RegisterAsync();
        Assert.Contains("Login successfully", (await server.SignInFromAsync("127.0.8.9", "ana@example.com", "secret123")).Text);
        var pool = server.Server.Services.GetRequiredService<HashingPool>();
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var running = pool.RunAsync(() => { started.Set(); return release.Wait(TimeSpan.FromMinutes(1)); });
        started.Wait(TimeSpan.FromMinutes(1));

        // Three strangers fill the room for everyone but owners; their hashes wait behind the held one.
        var waiting = Enumerable.Range(1, 3).Select(i => server.SignInFromAsync($"127.0.8.{i}", "ana@example.com", "guess")).ToList();
        var admission = server.Server.Services.GetRequiredService<AccountAdmission>();
        try
        {
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                while (admission.InFlight < 3) await Task.Delay(5, patience.Token);
            var (status, _) = await server.SignInFromAsync("127.0.8.4", "ana@example.com", "guess");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            var owner = server.SignInFromAsync("127.0.8.9", "ana@example.com", "secret123");
            release.Set();
            Assert.Contains("Login successfully", (await owner).Text);
        }
        finally
        {
            release.Set();
        }
        await running;
        Assert.All(await Task.WhenAll(waiting), reply => Assert.Contains("Wrong e-mail", reply.Text));
    }

    [Fact]
    public async Task Code_requests_and_tries_read_the_same_for_an_address_with_an_account_and_one_without()
    {
        await using var server = await TestServer.StartAsync(settings => settings.RateLimits.CodePerAccountAndClient = new(3, TimeSpan.FromHours(1)),
            new ManualClock());
        await server.RegisterAsync();

        async Task<List<(HttpStatusCode, string)>> Script(string email)
        {
            var replies = new List<(HttpStatusCode, string)>();
            for (var i = 0; i < 4; i++) replies.Add(await server.SendCodeAsync(email));
            replies.Add(await server.SendCodeFromAsync("127.0.0.7", email));
            for (var i = 0; i < 6; i++) replies.Add(await server.VerifyAsync(email, "wrong" + i));
            replies.Add(await server.ResetAsync(email, "new-secret", "wrong9"));
            return replies;
        }

        var known = await Script("ana@example.com");
        var unknown = await Script("nobody@example.com");

        Assert.Equal(known, unknown);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK], known.Take(5).Select(r => r.Item1));
        Assert.Equal("""{"status":"success","message":"OTP send successfully"}""", known[0].Item2);
        Assert.Equal(4, server.Server.Outbox().Count);
        Assert.All(server.Server.Outbox(), mail => Assert.Equal("ana@example.com", mail.To));
    }

    [Fact]
    public async Task Code_mails_to_one_account_stop_at_its_own_limit_from_any_address()
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.RateLimits.CodePerAccountAndClient = new(2, TimeSpan.FromHours(1));
            settings.RateLimits.CodePerAccount = new(3, TimeSpan.FromHours(1));
        }, new ManualClock());
        await server.RegisterAsync();
        await server.RegisterAsync("bo@example.com", "0222222222");

        var statuses = new List<HttpStatusCode>();
        foreach (var address in new[] { "127.0.3.1", "127.0.3.1", "127.0.3.1", "127.0.3.2", "127.0.3.3" })
            statuses.Add((await server.SendCodeFromAsync(address, "ana@example.com")).Status);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, (await server.SendCodeFromAsync("127.0.3.3", "bo@example.com")).Status);
        Assert.Equal(4, server.Server.Outbox().Count);
    }

    [Fact]
    public async Task Strangers_code_requests_never_stop_the_owner_s_own()
    {
        await using var server = await TestServer.StartAsync(settings => settings.RateLimits.CodePerAccount = new(2, TimeSpan.FromHours(1)), new ManualClock());
        await server.RegisterAsync();
        Assert.Contains("Login successfully", (await server.SignInFromAsync("127.0.5.9", "ana@example.com", "secret123")).Text);

        var strangers = new List<HttpStatusCode>();
        foreach (var address in new[] { "127.0.5.1", "127.0.5.2", "127.0.5.3" }) strangers.Add((await server.SendCodeFromAsync(address, "ana@example.com")).Status);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], strangers);
        Assert.Contains("OTP send successfully", (await server.SendCodeFromAsync("127.0.5.9", "ana@example.com")).Text);
        Assert.Equal(3, server.Server.Outbox().Count);
    }

    [Fact]
    public async Task The_product_list_has_no_rate_limit()
    {
        await using var server = await TestServer.StartAsync(settings => settings.RateLimits = RateLimitSettings.Generous(1));
        for (var i = 0; i < 20; i++) await server.ProductsAsync();
    }
}
