using Varesh.Server.Settings;

namespace Varesh.Server.Tests.Apis;

/// <summary>Two server instances on one PostgreSQL database and one content root, as behind a load balancer.</summary>
public sealed class ClusterTests
{
    private const string ProductHealth = Varesh.Server.Apis.ProductApi.HealthPath;

    private static async Task<(TestServer A, TestServer B, TempFolder Content)> StartPairAsync(Action<ServerSettings>? configure = null)
    {
        var database = PostgresCluster.Instance.CreateDatabase();
        var content = new TempFolder();
        var codeKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        void Shared(ServerSettings settings)
        {
            settings.Database = database;
            settings.ContentRoot = content.Path;
            settings.Accounts.CodeKey = codeKey;
            configure?.Invoke(settings);
        }
        return (await TestServer.StartAsync(Shared), await TestServer.StartAsync(Shared), content);
    }

    [Fact]
    public async Task Of_fifty_registrations_of_one_address_over_both_instances_exactly_one_wins()
    {
        // Queue room for all fifty hashes: here the race is the point, not the refusal of a flood.
        var (a, b, content) = await StartPairAsync(settings => settings.Accounts.HashQueue = 64);
        await using (a)
        await using (b)
        using (content)
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
                (i % 2 == 0 ? a : b).RegisterAsync(email: i % 3 == 0 ? "ANA@example.com" : "ana@example.com", mobile: $"55501{i:D2}")));

            Assert.Single(replies, r => r.Text.Contains("successfully", StringComparison.Ordinal));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        }
    }

    [Fact]
    public async Task Wrong_passwords_spread_over_both_instances_stop_at_the_one_limit()
    {
        var (a, b, content) = await StartPairAsync(settings =>
        {
            settings.RateLimits.SignInFailuresPerAccountAndClient = new(4, TimeSpan.FromMinutes(15));
            settings.RateLimits.SignInFailuresPerAccount = new(100, TimeSpan.FromMinutes(15));
        });
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();

            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 8; i++) statuses.Add((await (i % 2 == 0 ? a : b).SignInFromAsync("127.0.0.2", "ana@example.com", $"guess-{i}")).Status);

            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 4)], statuses);
            Assert.Contains("Login successfully", (await b.SignInFromAsync("127.0.0.3", "ana@example.com", "secret123")).Text);
        }
    }

    [Theory]
    [InlineData(1, 60, 100, 5)]
    [InlineData(10, 300, 30, 30)]
    public async Task Sign_ins_sent_at_once_over_both_instances_check_no_more_passwords_than_the_limits_allow(int addresses, int requests, int bound, int checks)
    {
        var (a, b, content) = await StartPairAsync(settings =>
        {
            settings.Accounts.HashQueue = requests;
            settings.Accounts.ConcurrentRequests = 2 * requests;
            settings.RateLimits.SignInFailuresPerAccountAndClient = new(5, TimeSpan.FromMinutes(15));
            settings.RateLimits.SignInFailuresPerAccount = new(1000, TimeSpan.FromMinutes(15));
            settings.RateLimits.SignInFailuresPerAccountBound = new(bound, TimeSpan.FromHours(1));
        });
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();

            var replies = await Task.WhenAll(Enumerable.Range(0, requests).Select(i =>
                (i % 2 == 0 ? a : b).SignInFromAsync($"127.0.4.{1 + i % addresses}", "ana@example.com", $"guess-{i}")));

            Assert.Equal(checks, replies.Count(r => r.Text.Contains("Wrong e-mail", StringComparison.Ordinal)));
            Assert.Equal(requests - checks, replies.Count(r => r.Status == HttpStatusCode.TooManyRequests));
        }
    }

    [Fact]
    public async Task A_burst_of_sign_ins_from_three_hundred_addresses_never_holds_the_product_list_up()
    {
        var (a, b, content) = await StartPairAsync(settings => settings.Accounts.DatabaseConnections = 4);
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();
            var burst = Task.WhenAll(Enumerable.Range(0, 900).Select(i =>
                (i % 2 == 0 ? a : b).SignInFromAsync($"127.0.{5 + i % 300 / 150}.{1 + i % 150}", i % 3 == 0 ? "ana@example.com" : $"v{i}@example.com", "guess")));

            // The list looks at the database on every request here: each one needs a connection of its own pool.
            var slowest = TimeSpan.Zero;
            var lists = 0;
            while (!burst.IsCompleted || lists < 10)
            {
                foreach (var server in new[] { a, b })
                {
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    using var response = await server.Client.GetAsync(TestServer.ProductList);
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    slowest = watch.Elapsed > slowest ? watch.Elapsed : slowest;
                    lists++;
                }
            }

            var statuses = (await burst).Select(r => r.Status).ToList();
            Assert.All(statuses, status => Assert.Contains(status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable }));
            Assert.Contains(HttpStatusCode.OK, statuses);
            // Generous for a shared machine: before, the list waited 6 to 14 s behind such a burst.
            Assert.True(slowest < TimeSpan.FromSeconds(2), $"the slowest of {lists} list answers took {slowest.TotalMilliseconds:0} ms");
        }
    }

    [Fact]
    public async Task Of_a_hundred_wrong_codes_at_once_over_both_instances_five_count_and_the_code_is_void()
    {
        var (a, b, content) = await StartPairAsync();
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();
            await a.SendCodeAsync("ana@example.com");
            var code = a.MailedCode();

            var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => (i % 2 == 0 ? a : b).VerifyAsync("ana@example.com", $"wrong{i:D2}")));

            Assert.Equal(4, replies.Count(r => r.Text.Contains("Wrong code", StringComparison.Ordinal)));
            Assert.All(replies, r => Assert.Contains("failure", r.Text));
            Assert.DoesNotContain("successfully", (await b.VerifyAsync("ana@example.com", code)).Text);
        }
    }

    [Fact]
    public async Task A_code_mailed_through_one_instance_is_verified_and_used_through_the_other()
    {
        var (a, b, content) = await StartPairAsync();
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();
            Assert.Contains("OTP send successfully", (await a.SendCodeAsync("ana@example.com")).Text);
            var code = a.MailedCode();
            // Asked again through the other instance: the same code, mailed again.
            await b.SendCodeAsync("ana@example.com");
            Assert.Equal(code, b.MailedCode());

            Assert.Contains("OTP verified successfully", (await b.VerifyAsync("ana@example.com", code)).Text);
            Assert.Contains("Password reset successfully", (await b.ResetAsync("ana@example.com", "new-secret", code)).Text);
            Assert.DoesNotContain("successfully", (await a.ResetAsync("ana@example.com", "other-secret", code)).Text);
            Assert.Contains("Login successfully", (await a.SignInAsync("ana@example.com", "new-secret")).Text);
        }
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy()
    {
        var (a, b, content) = await StartPairAsync(settings =>
        {
            settings.TrustedProxies = ["127.0.0.9"];
            settings.RateLimits.SignInFailuresPerAccountAndClient = new(3, TimeSpan.FromMinutes(15));
            settings.RateLimits.SignInFailuresPerAccount = new(100, TimeSpan.FromMinutes(15));
        });
        await using (a)
        await using (b)
        using (content)
        {
            await a.RegisterAsync();

            // A client that names a new address each time is still counted under its own.
            var untrusted = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++) untrusted.Add(await SignInForwardedAsync(a, "127.0.0.2", $"10.0.0.{i}", "guess"));
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], untrusted);

            // Through the proxy, each visitor is counted under the address the proxy saw.
            for (var i = 0; i < 3; i++) await SignInForwardedAsync(b, "127.0.0.9", "10.0.1.1", "guess");
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignInForwardedAsync(a, "127.0.0.9", "10.0.1.1", "guess"));
            Assert.Equal(HttpStatusCode.OK, await SignInForwardedAsync(a, "127.0.0.9", "10.0.1.2", "guess"));
        }
    }

    [Fact]
    public async Task While_the_database_is_away_requests_get_503_with_a_retry_hint_and_then_work_again_without_a_restart()
    {
        // A cluster of this test's own: stopping it must not disturb the other tests' databases.
        using var cluster = PostgresCluster.CreateOwn();
        var database = cluster.CreateDatabase();
        await using var server = await TestServer.StartAsync(settings => settings.Database = database);
        await server.RegisterAsync();
        // Sign-ins at once leave the pool holding several connections, which the outage kills.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SignInAsync("ana@example.com", "secret123")));

        cluster.Stop();
        using (var form = new FormUrlEncodedContent([KeyValuePair.Create("email", "ana@example.com"), KeyValuePair.Create("password", "secret123")]))
        using (var response = await server.Client.PostAsync(TestServer.User + "login.php", form))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Contains("try again", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.RegisterAsync(email: "bo@example.com", mobile: "5550002")).Status);

        cluster.Start();
        for (var i = 0; i < 8; i++) Assert.Contains("Login successfully", (await server.SignInAsync("ana@example.com", "secret123")).Text);
        Assert.Contains("successfully", (await server.RegisterAsync(email: "bo@example.com", mobile: "5550002")).Text);
    }

    [Fact]
    public async Task While_the_database_is_away_the_last_good_list_is_served_saying_how_old_it_is()
    {
        using var cluster = PostgresCluster.CreateOwn();
        var database = cluster.CreateDatabase();
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(settings => settings.Database = database, clock);

        // Nobody has asked this instance for the list yet: it read it at start.
        cluster.Stop();
        clock.Advance(TimeSpan.FromSeconds(30));
        string before;
        using (var during = await server.Client.GetAsync(TestServer.ProductList))
        {
            Assert.Equal(HttpStatusCode.OK, during.StatusCode);
            before = await during.Content.ReadAsStringAsync();
            Assert.Equal(TimeSpan.FromSeconds(30), during.Headers.Age);
        }
        Assert.Contains("\"listAgeSeconds\":30", await server.Client.GetStringAsync(ProductHealth));

        cluster.Start();
        using var after = await server.Client.GetAsync(TestServer.ProductList);
        Assert.Contains("\"data\":[{", before);
        Assert.Equal(before, await after.Content.ReadAsStringAsync());
        Assert.Equal(TimeSpan.Zero, after.Headers.Age);
    }

    [Fact]
    public async Task Registrations_acknowledged_around_an_outage_under_load_are_all_kept()
    {
        using var cluster = PostgresCluster.CreateOwn();
        var database = cluster.CreateDatabase();
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.Database = database;
            settings.Accounts.HashQueue = 64;
        });
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        var refused = 0;
        var next = 0;
        var until = DateTime.UtcNow.AddSeconds(6);
        var load = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                var n = Interlocked.Increment(ref next);
                var (status, text) = await server.RegisterAsync(email: $"v{n}@example.com", mobile: $"555{n:D6}");
                if (text.Contains("successfully", StringComparison.Ordinal)) acknowledged.Add($"v{n}@example.com");
                else if (status == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref refused);
                else Assert.Fail($"neither done nor refused for a retry: {status} {text}");
            }
        })).ToList();

        await Task.Delay(1500);
        cluster.Stop();
        await Task.Delay(3000);
        cluster.Start();
        await Task.WhenAll(load);

        Assert.True(refused > 0, "the outage was not seen");
        Assert.NotEmpty(acknowledged);
        foreach (var email in acknowledged) Assert.Contains("Login successfully", (await server.SignInAsync(email, "secret123")).Text);
    }

    private static async Task<HttpStatusCode> SignInForwardedAsync(TestServer server, string from, string forwardedFor, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TestServer.User + "login.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("email", "ana@example.com"), KeyValuePair.Create("password", password)]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.ClientFrom(from).SendAsync(request);
        return response.StatusCode;
    }
}
