/*
 * Compares two GIF encoders on identical frames and prints a table of time, PSNR and size. Run
 * gets the frames, writes them as raw RGB for ffmpeg, encodes with both, and has ffmpeg decode
 * both results so that one decoder judges them. FrameTimes then checks how much the encoder slows
 * another thread, and Sweep, on request, tries other tunings. All files live in one temporary
 * directory, which is removed even when a step throws.
 */
using System.Diagnostics;
using Varesh.Content.Imaging;
using Varesh.Media.Gif;

namespace Varesh.Benchmarks.Gif;

/// <summary>
/// Our GIF encoder against ffmpeg's two-pass palette encode (palettegen, then paletteuse, both
/// with default options) on the same frames in one run: encode time, PSNR of the decoded GIF
/// against the source frames, file size, and the time of a stand-in frame of work on the main
/// thread before and while our encoder runs.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- gif [--frames DIR] [--parallelism N] [--sweep]</c>
/// </summary>
internal static class GifComparison
{
    private const int FrameCount = 45;
    private const int Width = 720;
    private const int Height = 1280;

    public static int Run(string[] args)
    {
        var framesDir = Option(args, "--frames");
        var frames = framesDir is null ? SyntheticArScene.Render(FrameCount, Width, Height) : LoadFrames(framesDir);
        Console.WriteLine($"{frames.Length} frames of {frames[0].Width} × {frames[0].Height} from {framesDir ?? "the synthetic hall"}");
        var work = Directory.CreateTempSubdirectory("varesh-gif-bench-");
        try
        {
            // Raw video has no header, so the size, pixel format and rate in the input options
            // must match what WriteRgb writes: three bytes a pixel, rows from top to bottom.
            var raw = Path.Combine(work.FullName, "frames.rgb");
            WriteRgb(frames, raw);
            var size = $"{frames[0].Width}x{frames[0].Height}";
            var input = $"-f rawvideo -pix_fmt rgb24 -s {size} -r 15 -i \"{raw}\"";
            var palette = Path.Combine(work.FullName, "palette.png");
            var ffmpegGif = Path.Combine(work.FullName, "ffmpeg.gif");
            var ffmpegTimes = new List<double>();
            // Both passes count, along with starting ffmpeg twice and reading the raw file twice.
            // Only the fastest run is reported, as the one least disturbed by the machine.
            for (var run = 0; run < 3; run++)
            {
                var watch = Stopwatch.StartNew();
                Ffmpeg($"-y -v error {input} -vf palettegen \"{palette}\"");
                Ffmpeg($"-y -v error {input} -i \"{palette}\" -lavfi paletteuse \"{ffmpegGif}\"");
                ffmpegTimes.Add(watch.Elapsed.TotalMilliseconds);
            }

            var settings = new GifEncoderSettings { LoopCount = 1 };
            // Without the option, or with nothing after it, the settings keep their default
            // parallelism; a value that is not a whole number throws.
            if (Option(args, "--parallelism") is { } threads) settings = settings with { Parallelism = int.Parse(threads, System.Globalization.CultureInfo.InvariantCulture) };
            Console.WriteLine($"{settings.Parallelism} encoder threads");
            var ours = Path.Combine(work.FullName, "ours.gif");
            var ourTimes = new List<double>();
            // Each run overwrites the same file, so PSNR and size below come from the last run
            // while the time is that of the fastest. A null tuning means the one derived from the
            // settings' quality.
            for (var run = 0; run < 5; run++) ourTimes.Add(EncodeToFile(frames, ours, settings, null));

            var ffmpegTime = ffmpegTimes.Min();
            var ourTime = ourTimes.Min();
            var ffmpegPsnr = Psnr(frames, Decode(ffmpegGif, frames[0]));
            var ourPsnr = Psnr(frames, Decode(ours, frames[0]));
            long ffmpegSize = new FileInfo(ffmpegGif).Length, ourSize = new FileInfo(ours).Length;
            Console.WriteLine($"{"",-10}{"time ms",12}{"PSNR dB",10}{"bytes",12}");
            Console.WriteLine($"{"ffmpeg",-10}{ffmpegTime,12:F0}{ffmpegPsnr,10:F2}{ffmpegSize,12}");
            Console.WriteLine($"{"ours",-10}{ourTime,12:F0}{ourPsnr,10:F2}{ourSize,12}");
            // Time and size are ours over ffmpeg's, so lower is better: 300 ms against 800 ms
            // prints 0.38×. PSNR is a difference, where above zero means ours is closer to the
            // source.
            Console.WriteLine($"time {ourTime / ffmpegTime:F2}× (goal ≤ 0.5), PSNR {ourPsnr - ffmpegPsnr:+0.00;-0.00} dB (goal ≥ 0), size {(double)ourSize / ffmpegSize:F2}× (goal ≤ 1.2)");
            FrameTimes(frames, settings);

            if (args.Contains("--sweep")) Sweep(frames, work.FullName, settings);
            return 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Encodes the frames once for each quality level, then with the best quality's tuning changed
    /// in one field at a time, so that a row's difference from "quality 100" or its neighbours can
    /// be put down to that field.
    /// </summary>
    private static void Sweep(Picture[] frames, string dir, GifEncoderSettings settings)
    {
        var path = Path.Combine(dir, "sweep.gif");
        var cases = new List<(string Name, EncoderTuning Tuning)>();
        foreach (var q in new[] { 100, 95, 90, 80, 75, 60, 50, 30, 1 }) cases.Add(($"quality {q}", EncoderTuning.From(new GifQuality(q))));
        var best = EncoderTuning.From(GifQuality.Best);
        cases.Add(("no dither", best with { Dithering = Dithering.None }));
        cases.Add(("always dither", best with { DitherAbove = 0 }));
        cases.Add(("dither > 1 lvl", best with { DitherAbove = 1 }));
        // The threshold is the square of the level named in the label: 1 level gives 1, 2 levels
        // give 4.
        cases.Add(("dither > 2 lvl", best with { DitherAbove = 4 }));
        cases.Add(("diffusion 256", best with { DitherStrength = 256 }));
        cases.Add(("refine 0", best with { RefineRounds = 0 }));
        cases.Add(("refine 6", best with { RefineRounds = 6 }));
        Console.WriteLine($"{"tuning",-16}{"time ms",10}{"PSNR dB",10}{"bytes",12}");
        foreach (var (name, tuning) in cases)
        {
            // The three encodes leave one file at the path, which the next line decodes and
            // measures before the following case overwrites it.
            var time = Enumerable.Range(0, 3).Min(_ => EncodeToFile(frames, path, settings, tuning));
            Console.WriteLine($"{name,-16}{time,10:F0}{Psnr(frames, Decode(path, frames[0])),10:F2}{new FileInfo(path).Length,12}");
        }
    }

    /// <summary>
    /// A stand-in frame (a fixed amount of pixel work, about what drawing a frame costs) timed on
    /// this thread alone and while the encoder runs beside it, three times over, the quiet spells
    /// before and after each encode together making the baseline, so a change in the machine's
    /// load during the run weighs on both sides alike.
    /// </summary>
    private static void FrameTimes(Picture[] frames, GifEncoderSettings settings)
    {
        var canvas = new byte[Width * Height * 4];
        var alone = new List<double>();
        var during = new List<double>();
        void Quiet()
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 0.75) alone.Add(TimeFrame(canvas));
        }
        // Three rounds with a quiet spell before each, and one more after the last, give four
        // spells of at least 0.75 s: about 3 s of baseline.
        for (var run = 0; run < 3; run++)
        {
            Quiet();
            // Encodes on a pool thread into memory, so no disk writing disturbs the frames timed
            // meanwhile on this thread.
            var encoding = Task.Run(() =>
            {
                using var sink = new MemoryStream();
                GifEncoder.Encode(frames, sink, settings);
            });
            while (!encoding.IsCompleted) during.Add(TimeFrame(canvas));
#pragma warning disable RS0030 // the loop above has seen the encode complete: this only passes on its failure
            encoding.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        Quiet();
        Console.WriteLine($"stand-in frame: alone {Median(alone):F2} ms (p95 {P95(alone):F2}), while encoding {Median(during):F2} ms (p95 {P95(during):F2}) over {during.Count} frames: {Median(during) / Median(alone):F2}× (goal ≤ 1.2)");
    }

    /// <summary>
    /// Four passes over the canvas, each byte computed from its old value, so a pass depends on the
    /// one before it. At 720 × 1280 × 4 bytes that is about 14.7 million updates; the cast to byte
    /// keeps the low eight bits.
    /// </summary>
    private static double TimeFrame(byte[] canvas)
    {
        var watch = Stopwatch.StartNew();
        for (var pass = 0; pass < 4; pass++)
            for (var i = 0; i < canvas.Length; i++) canvas[i] = (byte)(canvas[i] * 3 + i);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: index 2 of 4. An empty list
    /// throws.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    /// <summary>
    /// Index 95 of 100 sorted values, or 9 of 10, since the cast rounds down.
    /// </summary>
    private static double P95(List<double> v) => v.Order().ElementAt(Math.Min(v.Count - 1, (int)(v.Count * 0.95)));

    private static double EncodeToFile(Picture[] frames, string path, GifEncoderSettings settings, EncoderTuning? tuning)
    {
        // The clock is read after the using block, so flushing and closing the file are part of
        // the time.
        var watch = Stopwatch.StartNew();
        using (var file = File.Create(path))
        {
            GifEncoder.Encode(frames, file, settings, tuning ?? EncoderTuning.From(settings.Quality), null, null, default);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Names sort by character code, so numbered frames need leading zeros: "10.png" comes before
    /// "2.png".
    /// </summary>
    private static Picture[] LoadFrames(string dir) =>
        Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal)
            .Select(f => PictureCodec.Decode(File.ReadAllBytes(f)) ?? throw new InvalidDataException($"{f} is not a PNG"))
            .ToArray();

    private static void WriteRgb(Picture[] frames, string path)
    {
        using var file = File.Create(path);
        // One row buffer serves all frames and is sized from the first, so the frames must share
        // its width.
        var row = new byte[frames[0].Width * 3];
        foreach (var frame in frames)
        {
            for (var p = 0; p < frame.Width * frame.Height; p++)
            {
                // The column within the row: at width 720, pixel 725 is column 5 of the second
                // row. Alpha is dropped, and the row is written once its last column is filled.
                var x = p % frame.Width;
                row[x * 3] = frame.Pixels[p * 4];
                row[x * 3 + 1] = frame.Pixels[p * 4 + 1];
                row[x * 3 + 2] = frame.Pixels[p * 4 + 2];
                if (x == frame.Width - 1) file.Write(row);
            }
        }
    }

    /// <summary>Every frame of a GIF as ffmpeg composes it, RGB.</summary>
    private static byte[] Decode(string gif, Picture like)
    {
        // The final "-" sends the decoded frames to standard output, one after another with no
        // header.
        var run = Programs.Run("ffmpeg", ["-v", "error", "-i", gif, "-f", "rawvideo", "-pix_fmt", "rgb24", "-"]);
        if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not decode {gif}: {run.Errors}");
        var bytes = run.Output;
        // The frame count is rounded down, so the product equals the length only for whole frames:
        // at 12 bytes a frame, 30 bytes count as 2 frames, and 24 is not 30.
        if (bytes.Length != FrameCountOf(bytes, like) * like.Width * like.Height * 3) throw new InvalidDataException("partial frame");
        return bytes;
    }

    private static int FrameCountOf(byte[] rgb, Picture like) => rgb.Length / (like.Width * like.Height * 3);

    /// <summary>
    /// Pools the squared error of all channels of all frames into one mean before taking the
    /// logarithm, rather than averaging a PSNR per frame. A mean squared error of 65.025 gives 10 ·
    /// log10(1000) = 30 dB; identical pictures give infinity.
    /// </summary>
    private static double Psnr(Picture[] frames, byte[] decoded)
    {
        var n = frames[0].Width * frames[0].Height;
        // Frames are compared by position, so a missing or extra one would shift all the later
        // pairs.
        if (decoded.Length != frames.Length * n * 3) throw new InvalidDataException($"decoded {decoded.Length / (n * 3)} frames, expected {frames.Length}");
        double sum = 0;
        for (var f = 0; f < frames.Length; f++)
        {
            var src = frames[f].Pixels;
            // Needs a long: a pixel can add 3 × 255² = 195,075, which over 921,600 pixels is about
            // 1.8 × 10¹¹.
            long frameSum = 0;
            for (var p = 0; p < n; p++)
            {
                var o = (f * n + p) * 3;
                int dr = src[p * 4] - decoded[o], dg = src[p * 4 + 1] - decoded[o + 1], db = src[p * 4 + 2] - decoded[o + 2];
                frameSum += dr * dr + dg * dg + db * db;
            }
            sum += frameSum;
        }
        var mse = sum / ((double)frames.Length * n * 3);
        return 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    private static void Ffmpeg(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true })!;
        // Read before waiting: if the pipe filled up with nobody reading, ffmpeg would block and
        // never exit.
        var errors = process.StandardError.ReadToEnd();
#pragma warning disable RS0030 // its error output is read to the end, so ffmpeg has finished
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg {arguments} failed: {errors}");
#pragma warning restore RS0030
    }

    private static string? Option(string[] args, string name)
    {
        // Gives null both when the name is absent and when it is the last argument, so callers
        // fall back to their defaults.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
