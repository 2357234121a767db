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
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-i", path, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var errors = process.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"ffmpeg refused the GIF: {errors.Result}");
            var bytes = output.ToArray();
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
