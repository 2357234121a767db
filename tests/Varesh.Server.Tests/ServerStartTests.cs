using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Varesh.Server.Tests;

/// <summary>The server executable as a launcher sees it: the line that names its port, or one line of why not.</summary>
public sealed partial class ServerStartTests
{
    [Fact]
    public async Task Port_zero_binds_a_free_port_and_the_ready_line_names_it_the_data_and_the_outbox()
    {
        using var folder = new TempFolder();
        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--no-demo");
        try
        {
            var ready = await ReadyLineAsync(process);

            var origin = Ready().Match(ready).Groups["origin"].Value;
            Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", origin);
            Assert.Contains($"data in {folder.Path}", ready);
            Assert.Contains($"mail in {Path.Combine(folder.Path, "outbox")}", ready);
            using var client = new HttpClient();
            Assert.StartsWith("{", await client.GetStringAsync(origin + "/varesh/api/product/get_all_live_product.php"));
        }
        finally { process.Kill(entireProcessTree: true); }
    }

    [Fact]
    public async Task A_port_another_program_holds_stops_the_server_with_one_line_and_no_ready_line()
    {
        using var folder = new TempFolder();
        using var stranger = new TcpListener(IPAddress.Loopback, 0);
        stranger.Start();
        var port = ((IPEndPoint)stranger.LocalEndpoint).Port;

        using var process = Start("--urls", $"http://127.0.0.1:{port}", "--data-dir", folder.Path, "--no-demo");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        Assert.Equal($"varesh-server: Failed to bind to address http://127.0.0.1:{port}: address already in use.", errors.TrimEnd());
        Assert.DoesNotContain("listening on", await output);
    }

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "varesh-server.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    private static async Task<string> ReadyLineAsync(Process process)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            if (Ready().IsMatch(line)) return line;
        throw new InvalidOperationException("the server ended without its ready line: " + await process.StandardError.ReadToEndAsync());
    }

    [GeneratedRegex(@"^varesh-server: listening on (?<origin>\S+);")]
    private static partial Regex Ready();
}
