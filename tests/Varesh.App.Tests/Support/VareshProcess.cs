using System.Diagnostics;

namespace Varesh.App.Tests.Support;

/// <summary>Runs the real varesh executable (built beside the tests) and collects what it printed.</summary>
public static class VareshProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static async Task<Result> RunAsync(IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        using var process = Process.Start(StartInfo(arguments, standardInput: false)) ?? throw new InvalidOperationException("varesh did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"varesh did not finish: {await errors}");
        }
        return new Result(process.ExitCode, await output, await errors);
    }

    /// <summary>How to start the executable built beside the tests, its output (and optionally its input) redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments, bool standardInput)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = standardInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "varesh.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>Runs a script headless against <paramref name="server"/> with its own data directory.</summary>
    public static Task<Result> RunScriptAsync(string dataDirectory, string server, params string[] script)
    {
        var file = Path.Combine(dataDirectory + "-scripts", Guid.NewGuid().ToString("N") + ".script");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllLines(file, script);
        return RunAsync(["--headless", "--data-dir", dataDirectory, "--server", server, "--script", file]);
    }

    /// <summary>Runs the content server's admin command line built beside the tests, as the site's content team would.</summary>
    public static async Task<Result> RunServerAdminAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "varesh-server.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        return new Result(process.ExitCode, await output, await errors);
    }
}
