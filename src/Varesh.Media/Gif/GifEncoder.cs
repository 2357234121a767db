using System.Numerics;

namespace Varesh.Media.Gif;

/// <summary>
/// Animated GIF89a from frames of one size. Each frame gets its own palette (variance cuts over
/// its exact colours, refined by k-means) built from the pixels it draws, dithered where that palette
/// leaves visible steps; pixels that did not change are left
/// transparent and each frame is cropped to what changed, so a still scene costs almost
/// nothing; frames are quantized and compressed side by side on worker threads of lowered
/// priority and written in order. Safe to call from any thread; never touches the frames it is given.
/// </summary>
public static class GifEncoder
{
    /// <summary>Encodes the frames into <paramref name="output"/>; <paramref name="progress"/> is called from worker threads with 0 to 1.</summary>
    /// <param name="prepared">Called once the frames have been compared, before they are encoded.</param>
    public static void Encode(IReadOnlyList<Picture> frames, Stream output, GifEncoderSettings settings,
        Action<double>? progress = null, Action? prepared = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Encode(frames, output, settings, EncoderTuning.From(settings.Quality), progress, prepared, cancellation);
    }

    internal static void Encode(IReadOnlyList<Picture> frames, Stream output, GifEncoderSettings settings,
        EncoderTuning tuning, Action<double>? progress, Action? prepared, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(output);
        if (frames.Count == 0) throw new ArgumentException("There are no frames to encode.", nameof(frames));
        var width = frames[0].Width;
        var height = frames[0].Height;
        if (width > ushort.MaxValue || height > ushort.MaxValue)
            throw new ArgumentException($"A GIF is at most {ushort.MaxValue} pixels a side; the frames are {width} × {height}.", nameof(frames));
        foreach (var frame in frames)
        {
            if (frame.Width != width || frame.Height != height)
                throw new ArgumentException($"Every frame must be {width} × {height}; one is {frame.Width} × {frame.Height}.", nameof(frames));
        }
        if (settings.FramesPerSecond <= 0 || !double.IsFinite(settings.FramesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(settings), "The frame rate must be above zero.");
        if (settings.LoopCount is < 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(settings), "The loop count is 0 to 65535.");

        var parallelism = Math.Max(1, settings.Parallelism);
        var pixels = frames.Select(f => f.Pixels).ToArray();
        var changes = FrameChanges.Find(pixels, width, height, tuning.Tolerance, parallelism, cancellation);
        prepared?.Invoke();
        var encoded = new EncodedFrame[frames.Count];
        var done = 0;
        using var workers = new ThreadLocal<FrameWorker>(() => new FrameWorker());
        BackgroundWorkers.For(frames.Count, parallelism, i =>
        {
            encoded[i] = workers.Value!.Encode(pixels[i], width, changes.Rects[i], changes.Skip[i], tuning);
            progress?.Invoke((double)Interlocked.Increment(ref done) / (frames.Count + 1));
        }, cancellation);

        GifWriter.WriteHeader(output, width, height, encoded[0], settings.LoopCount);
        var centisecondsPerFrame = 100.0 / settings.FramesPerSecond;
        for (var i = 0; i < encoded.Length; i++)
        {
            // Delays rounded on the running total, so 45 frames at 15 a second last exactly 3 s.
            var delay = (int)Math.Round((i + 1) * centisecondsPerFrame) - (int)Math.Round(i * centisecondsPerFrame);
            GifWriter.WriteFrame(output, encoded[i], Math.Clamp(delay, 1, ushort.MaxValue), useGlobalTable: i == 0);
        }
        GifWriter.WriteTrailer(output);
        output.Flush();
        progress?.Invoke(1.0);
    }

    /// <summary>The buffers one worker thread reuses from frame to frame.</summary>
    private sealed class FrameWorker
    {
        private readonly PixelMapper _mapper = new();
        private readonly LzwEncoder _lzw = new();
        private readonly ColorCounts _counts = new();
        private byte[] _indices = [];

        public EncodedFrame Encode(byte[] rgba, int width, PixelRect rect, bool[] skip, EncoderTuning tuning)
        {
            _counts.Clear();
            for (var y = rect.Top; y < rect.Bottom; y++)
            {
                var start = y * width + rect.Left;
                _counts.Add(rgba.AsSpan(start * 4, rect.Width * 4), skip.Length == 0 ? [] : skip.AsSpan(start, rect.Width));
            }
            var hasTransparency = _counts.Total < rect.Area;
            var colors = hasTransparency ? Math.Min(tuning.Colors, 255) : tuning.Colors;
            var points = _counts.ToPoints();
            var rgb = VarianceCutQuantizer.Quantize(points, colors);
            rgb = PaletteRefiner.Refine(points, rgb, tuning.RefineRounds);
            var palette = new GifPalette(rgb);
            var transparent = hasTransparency ? palette.Count : -1;
            var entries = palette.Count + (hasTransparency ? 1 : 0);
            var tableBits = Math.Max(1, BitOperations.Log2((uint)entries - 1) + 1);

            if (_indices.Length < rect.Area) _indices = new byte[rect.Area];
            var indices = _indices.AsSpan(0, rect.Area);
            // Dithering only pays where the palette leaves steps one could see; elsewhere it only adds noise and bytes.
            var dithering = tuning.Dithering == Dithering.Diffusion && PaletteRefiner.MeanSquaredError(points, palette) > tuning.DitherAbove
                ? Dithering.Diffusion
                : Dithering.None;
            _mapper.Map(rgba, width, rect, skip, palette, transparent, dithering, tuning.DitherStrength, indices);
            var minimumCodeSize = Math.Max(2, tableBits);
            var codes = _lzw.Encode(indices, minimumCodeSize).ToArray();
            return new EncodedFrame(rect, palette.ToTable(1 << tableBits), tableBits, transparent, minimumCodeSize, codes);
        }
    }
}
