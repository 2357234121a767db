using System.Diagnostics;
using System.Text.Json;

namespace Varesh.App.Tests.Capture;

/// <summary>The first video stream of a file, and whether it has sound, as ffprobe reports them.</summary>
internal sealed record MediaInfo(string Codec, int Width, int Height, string FrameRate, bool HasAudio, double Duration)
{
    public static MediaInfo Probe(string path)
    {
        var json = Programs.Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", "-of", "json", path]).Text;
        using var doc = JsonDocument.Parse(json);
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
        return new MediaInfo(video.GetProperty("codec_name").GetString()!, video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(),
            video.GetProperty("r_frame_rate").GetString()!, streams.Any(s => s.GetProperty("codec_type").GetString() == "audio"),
            double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }
}
