using Varesh.Content.Imaging;

namespace Varesh.Fidelity.Tests;

public class MeasureTests
{
    private static OnWhite Filled(int width, int height, Rgba colour, Func<int, int, bool>? drawn = null) =>
        Painted(width, height, (x, y) => drawn is null || drawn(x, y) ? colour : Rgba.Transparent);

    private static OnWhite Painted(int width, int height, Func<int, int, Rgba> colour)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                picture.SetPixel(x, y, colour(x, y));
        return OnWhite.From(picture);
    }

    [Fact]
    public void Identical_pictures_are_as_close_as_can_be()
    {
        var picture = new Picture(16, 12);
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 16; x++)
                picture.SetPixel(x, y, new Rgba((byte)(x * 15), (byte)(y * 20), (byte)(x * y), (byte)(x < 3 ? 0 : 255)));
        var a = OnWhite.From(picture);

        Assert.Equal(1, Ssim.Over(a, a), 12);
        Assert.Equal(double.NegativeInfinity, ColourDelta.Decibels(a, a));
    }

    [Fact]
    public void Black_against_white_on_one_of_two_pixels_gives_the_worked_decibels()
    {
        // Black against white differs in Y alone, by 255: d = 0.5053 × 255² = 32857.1. Over two
        // pixels the RMS is d / √2; 10·log10(23233.5 / 35215) = −1.806 dB.
        var candidate = Filled(2, 1, Rgba.Black);
        var reference = Filled(2, 1, Rgba.Black, (x, _) => x == 0);

        Assert.Equal(-1.806, ColourDelta.Decibels(candidate, reference), 3);
    }

    [Fact]
    public void The_decibels_count_only_what_the_candidate_draws()
    {
        var candidate = Filled(4, 4, new Rgba(200, 100, 50), (x, _) => x < 2);
        var reference = Filled(4, 4, new Rgba(200, 100, 50));

        Assert.Equal(double.NegativeInfinity, ColourDelta.Decibels(candidate, reference));
        Assert.Throws<ArgumentException>(() => ColourDelta.Decibels(Filled(4, 4, Rgba.Transparent), reference));
    }

    [Fact]
    public void Ssim_of_two_flat_greys_is_their_luminance_term()
    {
        // Flat pictures have no variance: SSIM = (2·100·110 + C1) / (100² + 110² + C1), C1 = 2.55².
        var a = Filled(16, 16, new Rgba(100, 100, 100));
        var b = Filled(16, 16, new Rgba(110, 110, 110));

        Assert.Equal(0.995476, Ssim.Over(a, b), 6);
    }

    [Fact]
    public void Ssim_averages_over_the_union_of_both_silhouettes()
    {
        // Ours draws the left half grey, Cycles nothing. Over the union (the left half) the SSIM
        // is the flat value (2·100·255 + C1) / (100² + 255² + C1) = 0.680 but for the columns
        // whose window reaches the white half; counting the white half both leave (as when
        // Cycles paints it opaque white) lifts it, and over the intersection there is nothing.
        var ours = Filled(64, 8, new Rgba(100, 100, 100), (x, _) => x < 32);
        var cycles = Filled(64, 8, Rgba.Transparent);
        var cyclesOpaqueWhite = Filled(64, 8, Rgba.White);

        var overUnion = Ssim.Over(ours, cycles);

        Assert.InRange(overUnion, 0.5, 0.68);
        Assert.True(Ssim.Over(ours, cyclesOpaqueWhite) > overUnion + 0.05);
        Assert.Equal(overUnion, Ssim.Over(cycles, ours), 12);
        Assert.Throws<ArgumentException>(() => Ssim.Over(cycles, cycles));
    }

    [Theory]
    [InlineData(8, 8, 1.0)]
    [InlineData(8, 4, 0.5)]
    [InlineData(4, 8, 0.5)]
    [InlineData(0, 8, 0.0)]
    public void The_overlap_is_both_silhouettes_over_either(int oursColumns, int cyclesColumns, double overlap)
    {
        // Both draw from the left; the shading differs on purpose and must not matter.
        var ours = Filled(8, 4, Rgba.Black, (x, _) => x < oursColumns);
        var cycles = Filled(8, 4, new Rgba(40, 200, 90), (x, _) => x < cyclesColumns);

        Assert.Equal(overlap, OnWhite.Overlap(ours, cycles), 12);
    }

    [Fact]
    public void Brightness_compares_linear_light_in_the_references_shadows_and_lights_apart()
    {
        // Cycles: the left half sRGB 137 (linear 0.25016), the right 188 (0.50289). Ours matches
        // the lit half and is black in the shadows; the row only Cycles draws does not count.
        Rgba shadow = new(137, 137, 137), light = new(188, 188, 188);
        var cycles = Painted(8, 4, (x, _) => x < 4 ? shadow : light);
        var ours = Painted(8, 4, (x, y) => y == 3 ? Rgba.Transparent : x < 4 ? Rgba.Black : light);
        var oursAllInShadow = Painted(8, 4, (_, _) => shadow);

        Assert.Equal((0, 1), OnWhite.Brightness(ours, cycles));
        Assert.Equal(1, OnWhite.Brightness(oursAllInShadow, cycles).Darker, 12);
        Assert.Equal(0.25016 / 0.50289, OnWhite.Brightness(oursAllInShadow, cycles).Lighter, 4);
        Assert.True(double.IsNaN(OnWhite.Brightness(Painted(8, 4, (_, _) => Rgba.Transparent), cycles).Darker));
    }

    [Fact]
    public void Pictures_of_different_sizes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Ssim.Over(Filled(8, 8, Rgba.Black), Filled(8, 9, Rgba.Black)));
        Assert.Throws<ArgumentException>(() => ColourDelta.Decibels(Filled(8, 8, Rgba.Black), Filled(9, 8, Rgba.Black)));
    }
}
