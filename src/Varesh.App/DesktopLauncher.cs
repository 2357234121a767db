using Varesh.Desktop.Hosting;
using Varesh.Runtime.Automation;

namespace Varesh.App;

/// <summary>Opens the window and runs the app in it.</summary>
internal static class DesktopLauncher
{
    public static int Run(Engine engine, ScriptRunner? runner) => DesktopHost.Run(engine, runner);
}
