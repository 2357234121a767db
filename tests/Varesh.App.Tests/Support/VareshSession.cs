using System.Diagnostics;

namespace Varesh.App.Tests.Support;

/// <summary>
/// The real varesh executable reading its script from standard input, so a test can write
/// lines as it learns what to write (a code mailed halfway through), then read what it printed.
/// </summary>
public sealed class VareshSession : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _errors;

    private VareshSession(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts headless against <paramref name="server"/> with its own data directory.</summary>
    public static VareshSession Start(string dataDirectory, string server, params string[] more)
    {
        var start = VareshProcess.StartInfo(["--headless", "--data-dir", dataDirectory, "--server", server, "--script", "-", .. more], standardInput: true);
        return new VareshSession(Process.Start(start) ?? throw new InvalidOperationException("varesh did not start"));
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The most memory the process has held so far (its peak resident set), in bytes; Linux only.</summary>
    public long PeakResidentBytes()
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    public async Task SendAsync(params string[] lines)
    {
        foreach (var line in lines) await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>Polls <paramref name="probe"/> until it gives a value; fails when the app ends first or time runs out.</summary>
    public async Task<T> WaitForAsync<T>(Func<T?> probe, TimeSpan? timeout = null) where T : class
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            if (probe() is { } value) return value;
            if (_process.HasExited) throw new InvalidOperationException($"varesh ended ({_process.ExitCode}) first: {await _errors}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("varesh did not get there in time");
            await Task.Delay(50);
        }
    }

    /// <summary>Ends the script and waits for the app to finish.</summary>
    public async Task<VareshProcess.Result> FinishAsync(TimeSpan? timeout = null)
    {
        if (!_process.HasExited) _process.StandardInput.Close();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(cancel.Token);
        return new VareshProcess.Result(_process.ExitCode, await _output, await _errors);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
