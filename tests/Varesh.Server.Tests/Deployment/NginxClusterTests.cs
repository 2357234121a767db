using System.Diagnostics;
using System.Net.Sockets;

namespace Varesh.Server.Tests.Deployment;

/// <summary>
/// The deployment as shipped in deploy/: two real server processes on one PostgreSQL database
/// and one content root, behind nginx with the site's own configuration.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class NginxClusterTests : IAsyncLifetime
{
    private const string List = "/varesh/api/product/get_all_live_product.php";

    private readonly TempFolder _work = new();
    private readonly List<Process> _instances = [];
    private Process? _nginx;
    private string _origin = "";
    private string _database = "";

    public async Task InitializeAsync()
    {
        _database = PostgresCluster.Instance.CreateDatabase();
        var content = Path.Combine(_work.Path, "content");
        var port = FreePort();
        var origins = new List<string>();
        for (var n = 0; n < 2; n++)
        {
            var (process, origin) = await StartInstanceAsync(n, _database, content, port);
            _instances.Add(process);
            origins.Add(origin);
        }
        _origin = $"http://127.0.0.1:{port}";
        _nginx = StartNginx(port, content, origins);
        using var client = new HttpClient();
        for (var i = 0; i < 100; i++)
        {
            try
            {
                if ((await client.GetAsync(_origin + List)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
                // nginx is still starting.
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("nginx did not answer: " + File.ReadAllText(Path.Combine(_work.Path, "nginx", "error.log")));
    }

    [Fact]
    public async Task An_instance_killed_under_load_costs_the_clients_no_failed_request()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_origin) };
        var failures = 0;
        var answered = 0;
        var until = DateTime.UtcNow.AddSeconds(3);
        var load = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                using var form = new FormUrlEncodedContent([KeyValuePair.Create("uid", "0")]);
                using var response = await client.PostAsync(List, form);
                var text = await response.Content.ReadAsStringAsync();
                if (response.StatusCode == HttpStatusCode.OK && text.Contains("\"data\"", StringComparison.Ordinal)) Interlocked.Increment(ref answered);
                else Interlocked.Increment(ref failures);
            }
        })).ToList();

        await Task.Delay(1000);
        _instances[0].Kill();
        await Task.WhenAll(load);

        Assert.Equal(0, failures);
        Assert.True(answered > 50, $"only {answered} answers");
    }

    [Fact]
    public async Task With_every_instance_down_nginx_still_serves_the_list_it_keeps()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_origin) };
        var list = await client.GetStringAsync(List);
        foreach (var instance in _instances) instance.Kill();

        using var form = new FormUrlEncodedContent([KeyValuePair.Create("uid", "0")]);
        using var response = await client.PostAsync(List, form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(list, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_catalogue_change_reaches_visitors_through_the_list_nginx_keeps()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_origin) };
        var before = await client.GetStringAsync(List);
        Assert.Equal(before, await client.GetStringAsync(List)); // kept, and its file held open

        using var output = new StringWriter();
        var retired = await Varesh.Server.Admin.AdminCommandLine.RunAsync(
            ["product", "retire", "1", "--database", _database, "--content-root", Path.Combine(_work.Path, "content"), "--data-dir", Path.Combine(_work.Path, "admin")],
            output, output);
        Assert.True(retired == 0, output.ToString());

        // The instances look for a change each second and nginx revalidates as often.
        var changed = before;
        for (var deadline = DateTime.UtcNow.AddSeconds(30); changed == before && DateTime.UtcNow < deadline; await Task.Delay(100))
            changed = await client.GetStringAsync(List);
        Assert.NotEqual(before, changed);
        Assert.Equal(changed, await client.GetStringAsync(List));
    }

    [Fact]
    public async Task Nginx_serves_the_content_files_itself_with_ranges_strong_etags_and_a_year_s_lifetime()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_origin) };
        var records = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(List)).RootElement.GetProperty("data");
        var package = records[0].GetProperty("android").GetString()!;
        foreach (var instance in _instances) instance.Kill();

        using var whole = await client.GetAsync(package);
        using var request = new HttpRequestMessage(HttpMethod.Get, package);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        using var part = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.False(whole.Headers.ETag!.IsWeak);
        Assert.Contains("immutable", whole.Headers.CacheControl!.ToString());
        Assert.Equal(TimeSpan.FromDays(365), whole.Headers.CacheControl.MaxAge);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(100, (await part.Content.ReadAsByteArrayAsync()).Length);
    }

    private async Task<(Process Process, string Origin)> StartInstanceAsync(int n, string database, string content, int nginxPort)
    {
        var start = new ProcessStartInfo(Path.Combine(Repository(), "src", "Varesh.Server", "bin", "Release", "net10.0", "varesh-server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_work.Path, $"instance{n}"), "--database", database,
            "--content-root", content, "--public-origin", $"http://127.0.0.1:{nginxPort}", "--trusted-proxy", "127.0.0.1",
            "--Logging:LogLevel:Default=Warning",
        }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            // The server's own ready line, among the host's log lines.
            if (line.StartsWith("varesh-server: listening on ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return (process, line.Split("listening on ")[1].Split(';')[0]);
            }
        }
        throw new InvalidOperationException($"instance {n} did not start");
    }

    private Process StartNginx(int port, string content, List<string> origins)
    {
        var folder = Path.Combine(_work.Path, "nginx");
        var cache = Path.Combine(folder, "cache");
        Directory.CreateDirectory(cache);
        // nginx's workers drop root: they must be able to write the list they keep.
        File.SetUnixFileMode(cache, (UnixFileMode)0b111_111_111);
        var site = File.ReadAllText(Path.Combine(Repository(), "deploy", "nginx", "varesh.conf.template"))
            .Replace("@UPSTREAMS@", string.Join(" ", origins.Select(o => $"server {o["http://".Length..]} max_fails=3 fail_timeout=10s;")), StringComparison.Ordinal)
            .Replace("@CACHE@", cache, StringComparison.Ordinal)
            .Replace("@LISTEN@", $"127.0.0.1:{port}", StringComparison.Ordinal)
            .Replace("@SERVER_NAME@", "localhost", StringComparison.Ordinal)
            .Replace("@CONTENT_ROOT@", content, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "varesh.conf"), site);
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            daemon off;
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log off;
              types { image/png png; application/zip mdlpak; }
              default_type application/octet-stream;
              client_body_temp_path {{folder}}/body; proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi; uwsgi_temp_path {{folder}}/uwsgi; scgi_temp_path {{folder}}/scgi;
              include {{folder}}/varesh.conf;
            }
            """);
        // nginx's workers drop root: they must be able to reach the content root.
        for (var dir = new DirectoryInfo(content); dir is not null && dir.FullName != Path.GetTempPath().TrimEnd('/'); dir = dir.Parent)
            File.SetUnixFileMode(dir.FullName, File.GetUnixFileMode(dir.FullName) | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var a in new[] { "-c", Path.Combine(folder, "nginx.conf"), "-p", folder }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static string Repository()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Varesh.sln"))) repo = repo.Parent;
        return repo?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async Task DisposeAsync()
    {
        foreach (var process in _instances.Append(_nginx).OfType<Process>())
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            using (var reaped = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            {
                try { await process.WaitForExitAsync(reaped.Token); }
                catch (OperationCanceledException) { }
            }
            process.Dispose();
        }
        _work.Dispose();
    }
}
