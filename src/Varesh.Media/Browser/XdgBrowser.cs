using System.ComponentModel;
using System.Diagnostics;
using Varesh.Runtime.Hosting;

namespace Varesh.Media.Browser;

/// <summary>
/// The desktop's browser through xdg-open. Only absolute http and https addresses go out, as
/// the one argument of the program, never through a shell, so a code's text cannot become a
/// command or open a local file. The program starts off the main thread; a failure comes back
/// to the log on the main thread.
/// </summary>
public sealed class XdgBrowser(Engine engine, string program = "xdg-open") : IBrowser
{
    public bool Open(string address, out string refusal)
    {
        if (!WebAddress.IsOpenable(address, out var uri, out refusal)) return false;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        _ = Task.Run(async () =>
        {
            try
            {
                using var process = Process.Start(start);
                if (process is null) return;
                process.StandardInput.Close();
                var errors = process.StandardError.ReadToEndAsync();
                await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                var said = (await errors.ConfigureAwait(false)).Trim();
                if (process.ExitCode != 0)
                    engine.MainThread.Post(() => engine.Log.Warning($"The browser could not open {uri.AbsoluteUri}: {program} ended with {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}"));
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                engine.MainThread.Post(() => engine.Log.Warning($"The browser could not open {uri.AbsoluteUri}: {program} cannot be run ({e.Message})"));
            }
        });
        return true;
    }
}
