using System.Diagnostics;
using System.Text.Json;

namespace Varesh.Media.Tests.Video;

/// <summary>What ffprobe and ffmpeg say about a finished file.</summary>
internal static class MediaProbe
{
    public sealed record Stream(string Type, string Codec, int Width, int Height, string FrameRate, long Frames, int SampleRate, int Channels);

    public sealed record Info(double Duration, IReadOnlyList<Stream> Streams)
    {
        public Stream? Video => Streams.FirstOrDefault(s => s.Type == "video");

        public Stream? Audio => Streams.FirstOrDefault(s => s.Type == "audio");
    }

    public static Info Probe(string path)
    {
        var json = Run("ffprobe", "-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", path).Output;
        using var doc = JsonDocument.Parse(json);
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().Select(s => new Stream(
            s.GetProperty("codec_type").GetString()!,
            s.GetProperty("codec_name").GetString()!,
            s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            s.GetProperty("r_frame_rate").GetString()!,
            s.TryGetProperty("nb_read_frames", out var n) ? long.Parse(n.GetString()!) : 0,
            s.TryGetProperty("sample_rate", out var r) ? int.Parse(r.GetString()!) : 0,
            s.TryGetProperty("channels", out var c) ? c.GetInt32() : 0)).ToList();
        var duration = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        return new Info(duration, streams);
    }

    /// <summary>Decodes the whole file; what ffmpeg complains about (empty when it plays cleanly).</summary>
    public static string DecodeErrors(string path) => Run("ffmpeg", "-v", "error", "-nostdin", "-i", path, "-f", "null", "-").Error.Trim();

    /// <summary>The first sound channel as 16-bit samples at <paramref name="rate"/>.</summary>
    public static short[] Sound(string path, int rate)
    {
        var run = Programs.Run("ffmpeg", ["-v", "error", "-nostdin", "-i", path, "-map", "0:a", "-ac", "1", "-ar", rate.ToString(), "-f", "s16le", "-"]);
        Assert.True(run.ExitCode == 0, run.Errors);
        var raw = run.Output;
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>Power of one frequency against the signal's whole power (1 for a pure tone), by the Goertzel filter.</summary>
    public static double ToneShare(ReadOnlySpan<short> samples, int rate, double frequency)
    {
        if (samples.Length == 0) return 0;
        var k = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0, total = 0;
        foreach (var x in samples)
        {
            var s0 = x + k * s1 - s2;
            s2 = s1;
            s1 = s0;
            total += (double)x * x;
        }
        var power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return total == 0 ? 0 : 2 * power / (samples.Length * total);
    }

    public static (string Output, string Error) Run(string exe, params string[] args)
    {
        var run = Programs.Run(exe, args);
        return (run.Text, run.Errors);
    }
}
