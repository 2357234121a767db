using System.Diagnostics;

namespace Varesh.Media.Sharing;

/// <summary>Starts a program from an argument list (never through a shell) and watches how it ends. Any thread.</summary>
public static class ToolLauncher
{
    /// <summary>
    /// Starts <paramref name="program"/>; returns null when it started, else why not.
    /// <paramref name="exited"/> gets its exit code and the last line it wrote to standard error,
    /// on a pool thread, once it ends.
    /// </summary>
    public static string? Start(string program, IReadOnlyList<string> arguments, Action<int, string>? exited = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return e.Message;
        }
        process.StandardInput.Close();
        _ = Watch(process, exited);
        return null;
    }

    private static async Task Watch(Process process, Action<int, string>? exited)
    {
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await output.ConfigureAwait(false);
            var lastError = (await errors.ConfigureAwait(false)).TrimEnd().Split('\n')[^1].Trim();
            exited?.Invoke(process.ExitCode, lastError);
        }
    }
}
