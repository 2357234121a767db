using System.Globalization;

namespace Varesh.Benchmarks.Budgets;

/// <summary>
/// The most memory the process holds while it is running: the managed heap sampled every 5 ms,
/// and the resident size's high-water mark, which Linux resets when asked (clear_refs 5).
/// </summary>
internal sealed class PeakMemory : IDisposable
{
    private readonly Thread _sampler;
    private volatile bool _stopped;
    private long _peakHeap;

    private PeakMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _sampler = new Thread(Sample) { IsBackground = true, Name = "peak memory" };
        _sampler.Start();
    }

    public static PeakMemory Start() => new();

    private void Sample()
    {
        while (!_stopped)
        {
            _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(forceFullCollection: false));
#pragma warning disable RS0030 // the sampler's own thread, sampling every 5 ms
            Thread.Sleep(5);
#pragma warning restore RS0030
        }
    }

    public void Report(string what, int goalMb)
    {
        Dispose();
        var heap = _peakHeap / (1024.0 * 1024);
        var resident = ResidentPeakKb() / 1024.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: peak managed heap {heap:0} MB, peak resident {resident:0} MB (goal: under {goalMb} MB) {(Math.Max(heap, resident) < goalMb ? "met" : "NOT MET")}"));
    }

    /// <summary>VmHWM of /proc/self/status, in KiB; 0 where there is none.</summary>
    private static long ResidentPeakKb()
    {
        try
        {
            return ProcessStatus.Kib("VmHWM") ?? 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        _stopped = true;
#pragma warning disable RS0030 // the sampler sees the stop within one sample
        if (_sampler.IsAlive) _sampler.Join();
#pragma warning restore RS0030
    }
}
