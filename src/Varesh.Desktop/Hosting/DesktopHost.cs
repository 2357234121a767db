using Raylib_cs;
using Varesh.Desktop.Audio;
using Varesh.Desktop.Input;
using Varesh.Desktop.Rendering;
using Varesh.Runtime;
using Varesh.Runtime.Automation;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;

namespace Varesh.Desktop.Hosting;

/// <summary>
/// Runs the app in a resizable window titled "Varesh": real input between frames, the frame,
/// then the canvas presented letterboxed. With a script the script decides when it ends.
/// Closing the window quits the app, and its quit callbacks run in one last frame.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Varesh";

    /// <summary>Leaves room for a desktop's panels when deciding whether the canvas fits at full size.</summary>
    private const int ScreenMargin = 60;

    /// <summary>Shows the active scene's UI; text fields copy to and paste from the system clipboard.</summary>
    /// <returns>The process exit code: the script's, or 0.</returns>
    public static int Run(Engine engine, ScriptRunner? script)
    {
        var ui = new UiRenderer();
        return Run(engine, script, ui.Build, () => UiSystem.Of(engine).Clipboard = new SystemClipboard());
    }

    /// <param name="buildFrame">Fills the frame's draw list (cleared first) in the drawing phase.</param>
    /// <param name="opened">Runs once the window is open.</param>
    internal static int Run(Engine engine, ScriptRunner? script, Action<Engine, DrawList> buildFrame, Action? opened = null)
    {
        OpenWindow();
        DesktopRenderer? renderer = null;
        var audio = RaylibAudio.Open(engine);
        MediaServices.Of(engine).Audio = audio;
        try
        {
            renderer = new DesktopRenderer(buildFrame);
            opened?.Invoke();
            engine.Renderer = renderer;
            var input = new DesktopInput(engine.Input);
            // A script on the virtual clock runs as fast as frames can be drawn; otherwise pace to the screen.
            var paced = !(script is not null && engine.Clock.FixedStep is not null);
            var rate = -1;
            while (!engine.HasQuit && !Raylib.WindowShouldClose())
            {
                rate = Pace(engine, paced, rate);
                input.Feed(renderer.Layout);
                if (script is not null)
                {
                    var status = script.Step();
                    if (status == ScriptStatus.Finished) break;
                    // On the real clock the app goes on living while the next line is on its way,
                    // as it would in front of a person; on a fixed step its time stands still
                    // between lines, so what a script sees stays the same from run to run.
                    if (status == ScriptStatus.WaitingForLine && !paced)
                    {
                        renderer.Present();
                        Raylib.WaitTime(1.0 / 60);
                        continue;
                    }
                }
                engine.RunFrame();
                renderer.Present();
            }
            HeadlessHost.QuitCleanly(engine);
        }
        finally
        {
            engine.Renderer = null;
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            // Nothing may play on a closed device.
            MediaServices.Of(engine).Audio = new SilentAudio(engine, "the window is closed");
            Raylib.CloseWindow();
        }
        return script?.ExitCode ?? 0;
    }

    private static void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: raylib would then scale the window's drawing itself, and the canvas is already drawn at the window's pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(CanvasSize.Width, CanvasSize.Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Escape is the app's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CanvasSize.Width / 4, CanvasSize.Height / 4);
        var monitor = Raylib.GetCurrentMonitor();
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenHeight > 0 && screenHeight < CanvasSize.Height + ScreenMargin)
        {
            var height = (int)(screenHeight * 0.85f);
            var width = height * CanvasSize.Width / CanvasSize.Height;
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - width) / 2, (screenHeight - height) / 2);
        }
    }

    /// <summary>Follows the app's wished frame rate, no faster than the screen shows frames.</summary>
    private static int Pace(Engine engine, bool paced, int current)
    {
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var wanted = paced ? Math.Clamp(engine.TargetFrameRate, 1, Math.Max(60, refresh)) : 0;
        if (wanted != current) Raylib.SetTargetFPS(wanted);
        return wanted;
    }
}
