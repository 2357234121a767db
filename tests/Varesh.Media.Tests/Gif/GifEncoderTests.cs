using Varesh.Media.Gif;

namespace Varesh.Media.Tests.Gif;

public sealed class GifEncoderTests
{
    /// <summary>Frame sets, and the largest difference per channel allowed after a round trip at the best quality.</summary>
    public static TheoryData<string, int> Sets => new()
    {
        { "flat colours", 0 },
        { "gradient", 0 },
        { "unchanged frames", 0 },
        { "moving square", 0 },
        { "more than 256 colours", 24 },
        { "1 x 1", 0 },
        { "3 x 7", 0 },
        { "17 x 5 noise", 40 },
    };

    private static Picture[] Make(string name) => name switch
    {
        "flat colours" => [Fill(8, 8, (_, _) => new Rgba(200, 30, 30)), Fill(8, 8, (_, _) => new Rgba(30, 200, 30)),
            Fill(8, 8, (x, _) => x < 4 ? new Rgba(0, 0, 0) : new Rgba(255, 255, 255))],
        "gradient" => [.. Enumerable.Range(0, 4).Select(f => Fill(96, 20, (x, _) => Grey((x * 2 + f * 8) & 255)))],
        "unchanged frames" => [.. Enumerable.Repeat(0, 5).Select(_ => Fill(50, 30, (x, y) => new Rgba((byte)(x / 5 * 25), (byte)(y / 3 * 25), 90)))],
        "moving square" => [.. Enumerable.Range(0, 6).Select(f => Fill(40, 30, (x, y) =>
            x >= 5 + f * 4 && x < 11 + f * 4 && y >= 10 && y < 16 ? Rgba.White : new Rgba((byte)(x / 4 * 25), 40, (byte)(y / 3 * 25))))],
        "more than 256 colours" => [.. Enumerable.Range(0, 3).Select(f => Fill(64, 64, (x, y) => new Rgba((byte)(x * 4), (byte)(y * 4), (byte)((x + y + f * 10) & 255))))],
        "1 x 1" => [Fill(1, 1, (_, _) => new Rgba(1, 2, 3))],
        "3 x 7" => [Fill(3, 7, (x, y) => new Rgba((byte)(x * 80), (byte)(y * 30), 7)), Fill(3, 7, (x, y) => new Rgba((byte)(y * 30), (byte)(x * 80), 200))],
        "17 x 5 noise" => [.. Enumerable.Range(0, 3).Select(f => Noise(17, 5, f))],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Frames_come_back_within_the_palettes_error_in_both_decoders(string set, int tolerance)
    {
        var frames = Make(set);
        var gif = Encode(frames, new GifEncoderSettings());

        var stb = GifDecoders.Stb(gif);
        var ffmpeg = GifDecoders.Ffmpeg(gif, frames[0].Width, frames[0].Height);
        Assert.Equal(frames.Length, stb.Count);
        Assert.Equal(frames.Length, ffmpeg.Count);
        for (var f = 0; f < frames.Length; f++)
        {
            Assert.True(ffmpeg[f].AsSpan().SequenceEqual(stb[f].Rgba), $"the decoders disagree on frame {f}");
            Assert.True(MaxChannelError(frames[f], stb[f].Rgba) <= tolerance,
                $"frame {f} is off by {MaxChannelError(frames[f], stb[f].Rgba)}, more than {tolerance}");
        }
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Without_dithering_each_pixel_takes_the_nearest_colour_of_its_frame(string set, int _)
    {
        var frames = Make(set);
        var tuning = EncoderTuning.From(GifQuality.Best) with { Dithering = Dithering.None };
        var first = GifDecoders.Stb(Encode(frames, new GifEncoderSettings(), tuning))[0].Rgba;
        // The first frame draws every pixel from its own table, so every colour it shows is in that table.
        var shown = Enumerable.Range(0, first.Length / 4).Select(p => (first[p * 4], first[p * 4 + 1], first[p * 4 + 2])).Distinct().ToArray();
        for (var p = 0; p < first.Length / 4; p++)
        {
            var source = frames[0].Pixels;
            var got = Distance(source, p, first[p * 4], first[p * 4 + 1], first[p * 4 + 2]);
            var nearest = shown.Min(c => Distance(source, p, c.Item1, c.Item2, c.Item3));
            Assert.Equal(nearest, got);
        }
    }

    [Theory]
    [InlineData("gradient", false)]
    [InlineData("moving square", false)]
    [InlineData("more than 256 colours", true)]
    public void Only_frames_whose_palette_leaves_visible_steps_are_dithered(string set, bool dithered)
    {
        var frames = Make(set);
        var plain = Encode(frames, new GifEncoderSettings(), EncoderTuning.From(GifQuality.Best) with { Dithering = Dithering.None });
        var best = Encode(frames, new GifEncoderSettings());
        Assert.Equal(!dithered, plain.AsSpan().SequenceEqual(best));
    }

    [Fact]
    public void Dithering_keeps_the_average_colour_of_small_areas_that_a_coarse_palette_alone_loses()
    {
        var frames = new[] { Fill(96, 16, (x, _) => Grey(x * 8 / 3)) };
        var coarse = EncoderTuning.From(GifQuality.Best) with { Colors = 8 };
        var dithered = GifDecoders.Stb(Encode(frames, new GifEncoderSettings(), coarse))[0].Rgba;
        var nearest = GifDecoders.Stb(Encode(frames, new GifEncoderSettings(), coarse with { Dithering = Dithering.None }))[0].Rgba;
        Assert.True(BlockError(frames[0], dithered) < BlockError(frames[0], nearest) / 2,
            $"dithered {BlockError(frames[0], dithered):F1}, nearest {BlockError(frames[0], nearest):F1}");
    }

    /// <summary>The summed difference of 8 × 8 block averages, per channel.</summary>
    private static double BlockError(Picture source, byte[] decoded)
    {
        double error = 0;
        for (var by = 0; by + 8 <= source.Height; by += 8)
            for (var bx = 0; bx + 8 <= source.Width; bx += 8)
                for (var c = 0; c < 3; c++)
                {
                    double difference = 0;
                    for (var y = by; y < by + 8; y++)
                        for (var x = bx; x < bx + 8; x++)
                        {
                            var i = (y * source.Width + x) * 4 + c;
                            difference += source.Pixels[i] - decoded[i];
                        }
                    error += Math.Abs(difference / 64);
                }
        return error;
    }

    [Fact]
    public void Unchanged_frames_cost_almost_nothing()
    {
        var one = Make("unchanged frames");
        var single = Encode(one[..1], new GifEncoderSettings());
        var five = Encode(one, new GifEncoderSettings());
        Assert.True(five.Length < single.Length + 4 * 40, $"{five.Length} bytes for five equal frames, {single.Length} for one");
    }

    [Fact]
    public void Forty_five_frames_at_15_a_second_last_three_seconds_and_carry_the_loop_count()
    {
        var frames = Enumerable.Range(0, 45).Select(f => Fill(4, 4, (_, _) => Grey(f * 5))).ToArray();
        var gif = Encode(frames, new GifEncoderSettings { LoopCount = 1, FramesPerSecond = 15 });

        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(gif, 0, 6));
        var netscape = gif.AsSpan().IndexOf("NETSCAPE2.0"u8);
        Assert.True(netscape > 0);
        Assert.Equal([3, 1, 1, 0, 0], gif[(netscape + 11)..(netscape + 16)]);
        var decoded = GifDecoders.Stb(gif);
        Assert.Equal(45, decoded.Count);
        Assert.Equal(3000, decoded.Sum(f => f.DelayMs));
        Assert.Equal(0x3B, gif[^1]);
    }

    [Fact]
    public void The_lowest_quality_gives_a_smaller_file_and_a_rougher_picture()
    {
        var frames = Make("more than 256 colours");
        var best = Encode(frames, new GifEncoderSettings());
        var worst = Encode(frames, new GifEncoderSettings { Quality = new GifQuality(1) });
        Assert.True(worst.Length < best.Length / 2, $"{worst.Length} bytes at 1, {best.Length} at 100");
        Assert.True(MaxChannelError(frames[0], GifDecoders.Stb(worst)[0].Rgba) > MaxChannelError(frames[0], GifDecoders.Stb(best)[0].Rgba));
    }

    public static TheoryData<string> BadInputs => new() { "no frames", "mixed sizes" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_frames_are_refused_before_anything_is_written(string input)
    {
        Picture[] frames = input == "no frames" ? [] : [new Picture(4, 4), new Picture(4, 5)];
        using var output = new MemoryStream();
        Assert.Throws<ArgumentException>(() => GifEncoder.Encode(frames, output, new GifEncoderSettings()));
        Assert.Equal(0, output.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void Quality_is_1_to_100(int value) => Assert.Throws<ArgumentOutOfRangeException>(() => new GifQuality(value));

    private static byte[] Encode(Picture[] frames, GifEncoderSettings settings, EncoderTuning? tuning = null)
    {
        using var output = new MemoryStream();
        GifEncoder.Encode(frames, output, settings, tuning ?? EncoderTuning.From(settings.Quality), null, null, default);
        return output.ToArray();
    }

    private static int MaxChannelError(Picture source, byte[] decoded)
    {
        var worst = 0;
        for (var i = 0; i < decoded.Length; i++)
        {
            if (i % 4 == 3) continue;
            worst = Math.Max(worst, Math.Abs(source.Pixels[i] - decoded[i]));
        }
        return worst;
    }

    private static int Distance(byte[] source, int p, int r, int g, int b)
    {
        int dr = source[p * 4] - r, dg = source[p * 4 + 1] - g, db = source[p * 4 + 2] - b;
        return dr * dr + dg * dg + db * db;
    }

    private static Rgba Grey(int v) => new((byte)v, (byte)v, (byte)v);

    private static Picture Fill(int width, int height, Func<int, int, Rgba> colour)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) picture.SetPixel(x, y, colour(x, y));
        return picture;
    }

    private static Picture Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        return Fill(width, height, (_, _) => new Rgba((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
    }
}
