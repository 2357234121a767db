using Varesh.Runtime.Automation;
using Varesh.Runtime.Hosting;

namespace Varesh.App;

/// <summary>Opens the window. Until the desktop host lands this says so and runs headless instead.</summary>
internal static class DesktopLauncher
{
    public static int Run(Engine engine, ScriptRunner? runner)
    {
        engine.Log.Warning("No window host is built in yet; running headless.");
        return HeadlessHost.Run(engine, runner);
    }
}
