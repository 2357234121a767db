using System.Diagnostics;
using System.Text;

namespace Varesh.Testing;

/// <summary>How a program a test ran ended, and what it wrote.</summary>
public sealed record ProgramRun(int ExitCode, byte[] Output, string Errors)
{
    public string Text => Encoding.UTF8.GetString(Output);
}

/// <summary>
/// Runs the programs tests check their files with (ffmpeg, ffprobe, pactl, the glTF validator):
/// to their end, both streams read as they come so neither fills and stalls the program, and
/// within a time limit, so a hung program fails its test instead of hanging the whole run.
/// </summary>
public static class Programs
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs <paramref name="file"/> to its end. <paramref name="environment"/> is set on top of this
    /// process's own, or alone when <paramref name="inheritEnvironment"/> is false.
    /// </summary>
    public static ProgramRun Run(string file, IEnumerable<string> arguments, string? folder = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null, bool inheritEnvironment = true)
    {
#pragma warning disable RS0030 // a test's own thread waits for the program it checks with; the wait is bounded
        return RunAsync(file, arguments, folder, environment, timeout, inheritEnvironment).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <inheritdoc cref="Run"/>
    public static async Task<ProgramRun> RunAsync(string file, IEnumerable<string> arguments, string? folder = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null, bool inheritEnvironment = true)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (folder is not null) start.WorkingDirectory = folder;
        if (!inheritEnvironment) start.Environment.Clear();
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        using var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? Patience;
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', start.ArgumentList)} was still running after {limit.TotalSeconds} s");
        }
        await reading.ConfigureAwait(false);
        return new ProgramRun(process.ExitCode, output.ToArray(), await errors.ConfigureAwait(false));
    }
}
