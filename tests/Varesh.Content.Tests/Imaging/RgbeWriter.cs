using System.Numerics;
using System.Text;
using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

/// <summary>Writes small Radiance files for the reader's tests, in each scanline encoding.</summary>
public static class RgbeWriter
{
    public enum Encoding { Flat, OldRuns, ChannelRuns }

    public static byte[] Write(HdrPicture picture, Encoding encoding, string header = "FORMAT=32-bit_rle_rgbe\n", string? resolution = null)
    {
        var bytes = new List<byte>();
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes($"#?RADIANCE\n# made in a test\n{header}\n{resolution ?? $"-Y {picture.Height} +X {picture.Width}"}\n"));
        for (var y = 0; y < picture.Height; y++)
        {
            var line = Enumerable.Range(0, picture.Width).Select(x => Pixel(picture.GetPixel(x, y))).ToList();
            switch (encoding)
            {
                case Encoding.Flat:
                    foreach (var p in line) bytes.AddRange(p);
                    break;
                case Encoding.OldRuns:
                    for (var x = 0; x < line.Count;)
                    {
                        var run = 1;
                        while (x + run < line.Count && line[x + run].SequenceEqual(line[x]) && run < 256) run++;
                        bytes.AddRange(line[x]);
                        if (run > 1) bytes.AddRange([1, 1, 1, (byte)(run - 1)]);
                        x += run;
                    }
                    break;
                default:
                    bytes.AddRange([2, 2, (byte)(picture.Width >> 8), (byte)picture.Width]);
                    for (var c = 0; c < 4; c++) Runs(bytes, line.Select(p => p[c]).ToArray());
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Runs of three or more equal bytes as runs, the rest as literal stretches.</summary>
    private static void Runs(List<byte> bytes, byte[] channel)
    {
        for (var i = 0; i < channel.Length;)
        {
            var run = 1;
            while (i + run < channel.Length && channel[i + run] == channel[i] && run < 127) run++;
            if (run >= 3)
            {
                bytes.AddRange([(byte)(128 + run), channel[i]]);
                i += run;
                continue;
            }
            var start = i;
            while (i < channel.Length && i - start < 128 && !(i + 2 < channel.Length && channel[i] == channel[i + 1] && channel[i] == channel[i + 2])) i++;
            bytes.Add((byte)(i - start));
            bytes.AddRange(channel[start..i]);
        }
    }

    private static byte[] Pixel(Vector3 c)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (max < 1e-32f) return [0, 0, 0, 0];
        var e = (int)MathF.Floor(MathF.Log2(max)) + 1;
        var scale = MathF.ScaleB(256, -e);
        return [(byte)Math.Min(255, c.X * scale), (byte)Math.Min(255, c.Y * scale), (byte)Math.Min(255, c.Z * scale), (byte)(e + 128)];
    }
}
