using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varesh.Benchmarks.Ar;

/// <summary>What the windowed frame benchmarks share: a hidden 720 × 1280 window, a draw timed until the GPU is done, medians.</summary>
internal static class GpuTiming
{
    public static void OpenHiddenWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(720, 1280, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under a display (Xvfb :99 & DISPLAY=:99).");
    }

    /// <summary>Milliseconds <paramref name="draw"/> takes, waiting for the GPU to finish it unless told not to.</summary>
    public static double Time(Action draw, bool finish = true)
    {
        // A timestamp, not a Stopwatch object: the frame benchmarks count every byte a frame allocates.
        var start = Stopwatch.GetTimestamp();
        draw();
        if (finish) GlFinish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
