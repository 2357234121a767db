using System.Diagnostics;

namespace Varesh.Fidelity;

/// <summary>Runs a program with arguments (no shell) and gives its exit code and output.</summary>
internal static class Tool
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
#pragma warning disable RS0030 // a command-line tool waits for the program it runs, bounded; once it has ended, so have its streams
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, $"{Path.GetFileName(program)} took longer than {timeout.TotalSeconds:0} s and was stopped");
        }
        return new Result(process.ExitCode, output.Result + errors.Result);
#pragma warning restore RS0030
    }

    /// <summary>The last non-empty line of some output: where a failing program says why.</summary>
    public static string LastLine(string output) =>
        output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0) ?? "(no output)";
}
