using Varesh.Runtime.Automation;

namespace Varesh.Runtime.Hosting;

/// <summary>
/// Runs the app with no window on the virtual clock: frames run back to back, as fast as the
/// machine allows. With a script the script decides when it ends; without one the app runs
/// until it quits.
/// </summary>
public static class HeadlessHost
{
    public static int Run(Engine engine, ScriptRunner? script)
    {
        while (!engine.HasQuit)
        {
            if (script is not null)
            {
                var status = script.Step();
                if (status == ScriptStatus.Finished) break;
                // Standard input has nothing yet: the runner waited for it; the clock stays put.
                if (status == ScriptStatus.WaitingForLine) continue;
            }
            engine.RunFrame();
        }
        QuitCleanly(engine);
        return script?.ExitCode ?? 0;
    }

    /// <summary>A script that ends, or fails, still lets the app run its quit callbacks.</summary>
    public static void QuitCleanly(Engine engine)
    {
        if (engine.HasQuit) return;
        engine.Quit();
        engine.RunFrame();
    }
}
