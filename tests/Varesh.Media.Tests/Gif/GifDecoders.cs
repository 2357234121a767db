using System.Diagnostics;
using StbImageSharp;

namespace Varesh.Media.Tests.Gif;

/// <summary>Two independent decoders of our GIFs, each giving every frame as composed on the screen (RGBA).</summary>
internal static class GifDecoders
{
    public static List<(byte[] Rgba, int DelayMs)> Stb(byte[] gif)
    {
        var frames = new List<(byte[], int)>();
        foreach (var frame in ImageResult.AnimatedGifFramesFromStream(new MemoryStream(gif), ColorComponents.RedGreenBlueAlpha))
            frames.Add(((byte[])frame.Data.Clone(), frame.DelayInMs));
        return frames;
    }

    public static List<byte[]> Ffmpeg(byte[] gif, int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), $"varesh-gif-{Guid.NewGuid():N}.gif");
        File.WriteAllBytes(path, gif);
        try
        {
            var run = Programs.Run("ffmpeg", ["-v", "error", "-i", path, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
            Assert.True(run.ExitCode == 0, $"ffmpeg refused the GIF: {run.Errors}");
            var bytes = run.Output;
            var size = width * height * 4;
            Assert.Equal(0, bytes.Length % size);
            return Enumerable.Range(0, bytes.Length / size).Select(i => bytes[(i * size)..((i + 1) * size)]).ToList();
        }
        finally
        {
            File.Delete(path);
        }
    }
}
