using System.Diagnostics;
using System.Runtime;

namespace Varesh.Benchmarks;

/// <summary>
/// Two ways of drawing a frame timed in alternating blocks in one process (A then B, then B then
/// A, and so on), so a busy moment of the machine lands on both and cannot make a figure alone.
/// Prints each one's median frame time, the ratio B / A of every block pair as minimum, median
/// and maximum, and the bytes each allocates a frame on the calling thread. It prints the same
/// ratio of the processor time all the process's threads spent too (a software rasteriser's among
/// them): the work each side does, which a loaded machine disturbs far less than the time it takes.
/// </summary>
public static partial class Interleaved
{
    public sealed record Side(string Name, Action Frame, Action? Enter = null);

    public sealed record Result(double[] Ratios, double MedianA, double MedianB, double BytesA, double BytesB, double[] WorkRatios)
    {
        public double Min => Ratios.Min();

        public double Median => MedianOf(Ratios);

        public double Max => Ratios.Max();
    }

    /// <param name="warmup">Frames run untimed after switching sides, so the switch itself is not measured.</param>
    public static Result Compare(Side a, Side b, int blocks, int framesPerBlock, int warmup = 5)
    {
        var (timesA, timesB) = (new double[blocks], new double[blocks]);
        var (workA, workB) = (new double[blocks], new double[blocks]);
        var (bytesA, bytesB) = (0L, 0L);
        for (var i = 0; i < blocks; i++)
        {
            var aFirst = i % 2 == 0;
            for (var pass = 0; pass < 2; pass++)
            {
                var runA = aFirst == (pass == 0);
                var side = runA ? a : b;
                var (seconds, work, bytes) = Block(side, framesPerBlock, warmup);
                if (runA) (timesA[i], workA[i], bytesA) = (seconds, work, bytesA + bytes);
                else (timesB[i], workB[i], bytesB) = (seconds, work, bytesB + bytes);
            }
        }
        var ratios = timesB.Zip(timesA, (tb, ta) => tb / ta).ToArray();
        var frames = (double)blocks * framesPerBlock;
        var workRatios = workB.Zip(workA, (wb, wa) => wb / wa).ToArray();
        return new Result(ratios, MedianOf(timesA) / framesPerBlock, MedianOf(timesB) / framesPerBlock, bytesA / frames, bytesB / frames, workRatios);
    }

    /// <summary>
    /// Runs both sides in turn until the JIT has compiled nothing for <paramref name="quietSeconds"/>:
    /// tiering up that finishes inside the timed blocks puts its own pauses and allocations on the
    /// calling thread into them (a few hundred bytes once, which read as a fraction of a byte a frame).
    /// </summary>
    public static void Settle(Side a, Side b, double quietSeconds = 1, double maxSeconds = 60)
    {
        var started = Stopwatch.GetTimestamp();
        var (compiled, quietSince) = (JitInfo.GetCompiledMethodCount(), started);
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < maxSeconds)
        {
            foreach (var side in new[] { a, b })
            {
                side.Enter?.Invoke();
                for (var i = 0; i < 5; i++) side.Frame();
            }
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) (compiled, quietSince) = (now, Stopwatch.GetTimestamp());
            else if (Stopwatch.GetElapsedTime(quietSince).TotalSeconds >= quietSeconds) return;
        }
    }

    public static void Print(string title, Side a, Side b, Result r)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  {a.Name,-22} {r.MedianA * 1e3,8:F3} ms a frame (median block), {r.BytesA,8:F1} B a frame");
        Console.WriteLine($"  {b.Name,-22} {r.MedianB * 1e3,8:F3} ms a frame (median block), {r.BytesB,8:F1} B a frame");
        Console.WriteLine($"  ratio {b.Name} / {a.Name} over {r.Ratios.Length} block pairs: min {r.Min:F3}  median {r.Median:F3}  max {r.Max:F3}");
        Console.WriteLine($"  processor time of all threads, the same ratio: min {r.WorkRatios.Min():F3}  median {MedianOf(r.WorkRatios):F3}  max {r.WorkRatios.Max():F3}");
    }

    /// <summary>Reads <c>--blocks N</c> and <c>--frames N</c>; what is not given keeps its default.</summary>
    public static (int Blocks, int Frames) Options(string[] args, int blocks, int frames)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], out var n) || n < 1) throw new ArgumentException($"{args[i]} needs a whole number above 0, not {args[i + 1]}");
            if (args[i] == "--blocks") blocks = n;
            else if (args[i] == "--frames") frames = n;
            else throw new ArgumentException($"unknown option {args[i]} (--blocks N, --frames N)");
        }
        if (args.Length % 2 == 1) throw new ArgumentException($"{args[^1]} needs a value");
        return (blocks, frames);
    }

    private static (double Seconds, double Work, long Bytes) Block(Side side, int frames, int warmup)
    {
        side.Enter?.Invoke();
        for (var i = 0; i < warmup; i++) side.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var work = ProcessorSeconds();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) side.Frame();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        work = ProcessorSeconds() - work;
        return (seconds, work, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private const int ProcessCpuClock = 2;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time all the process's threads have spent, read without allocating.</summary>
    private static double ProcessorSeconds() => ClockGetTime(ProcessCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    private static double MedianOf(double[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
