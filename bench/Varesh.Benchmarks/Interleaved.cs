using System.Diagnostics;

namespace Varesh.Benchmarks;

/// <summary>
/// Two ways of drawing a frame timed in alternating blocks in one process (A then B, then B then
/// A, and so on), so a busy moment of the machine lands on both and cannot make a figure alone.
/// Prints each one's median frame time, the ratio B / A of every block pair as minimum, median
/// and maximum, and the bytes each allocates a frame on the calling thread.
/// </summary>
public static class Interleaved
{
    public sealed record Side(string Name, Action Frame, Action? Enter = null);

    public sealed record Result(double[] Ratios, double MedianA, double MedianB, double BytesA, double BytesB)
    {
        public double Min => Ratios.Min();

        public double Median => MedianOf(Ratios);

        public double Max => Ratios.Max();
    }

    /// <param name="warmup">Frames run untimed after switching sides, so the switch itself is not measured.</param>
    public static Result Compare(Side a, Side b, int blocks, int framesPerBlock, int warmup = 5)
    {
        var (timesA, timesB) = (new double[blocks], new double[blocks]);
        var (bytesA, bytesB) = (0L, 0L);
        for (var i = 0; i < blocks; i++)
        {
            var aFirst = i % 2 == 0;
            for (var pass = 0; pass < 2; pass++)
            {
                var runA = aFirst == (pass == 0);
                var side = runA ? a : b;
                var (seconds, bytes) = Block(side, framesPerBlock, warmup);
                if (runA) (timesA[i], bytesA) = (seconds, bytesA + bytes);
                else (timesB[i], bytesB) = (seconds, bytesB + bytes);
            }
        }
        var ratios = timesB.Zip(timesA, (tb, ta) => tb / ta).ToArray();
        var frames = (double)blocks * framesPerBlock;
        return new Result(ratios, MedianOf(timesA) / framesPerBlock, MedianOf(timesB) / framesPerBlock, bytesA / frames, bytesB / frames);
    }

    public static void Print(string title, Side a, Side b, Result r)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  {a.Name,-22} {r.MedianA * 1e3,8:F3} ms a frame (median block), {r.BytesA,8:F1} B a frame");
        Console.WriteLine($"  {b.Name,-22} {r.MedianB * 1e3,8:F3} ms a frame (median block), {r.BytesB,8:F1} B a frame");
        Console.WriteLine($"  ratio {b.Name} / {a.Name} over {r.Ratios.Length} block pairs: min {r.Min:F3}  median {r.Median:F3}  max {r.Max:F3}");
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

    private static (double Seconds, long Bytes) Block(Side side, int frames, int warmup)
    {
        side.Enter?.Invoke();
        for (var i = 0; i < warmup; i++) side.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) side.Frame();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static double MedianOf(double[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
