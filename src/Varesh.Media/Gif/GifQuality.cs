namespace Varesh.Media.Gif;

/// <summary>
/// What a quality value from 1 to 100 buys. 100 is the most faithful picture; lower values
/// trade fidelity for smaller files and faster encoding:
/// <list type="bullet">
/// <item>colours per frame: 256 from 50 up, then fewer, down to 16 at 1;</item>
/// <item>still pixels: from 95 up a pixel is left to the earlier frame only when its colour is
/// exactly the one drawn there; below, every 6 steps down allow one more level of difference
/// per channel (16 at 1), which shrinks files of a steady scene at the cost of faint trails;</item>
/// <item>palette refinement: 3 rounds of k-means from 90 up, 1 round from 60 up, none below;</item>
/// <item>dithering: from 80 up, error diffusion at half strength in a frame whose palette
/// leaves visible steps (its colours off by more than 1.5 levels, root mean square), so its
/// gradients stay smooth; a frame its palette already renders finer than that is left
/// undithered, which keeps the file small and the error least. None below 80.</item>
/// </list>
/// </summary>
public readonly record struct GifQuality
{
    public GifQuality(int value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 100);
        Value = value;
    }

    public static GifQuality Best => new(100);

    public int Value { get; }

    internal int Colors => Value >= 50 ? 256 : 16 + (Value - 1) * 240 / 49;

    internal int Tolerance => (100 - Value) / 6;

    internal int RefineRounds => Value >= 90 ? 3 : Value >= 60 ? 1 : 0;

    internal Dithering Dithering => Value >= 80 ? Dithering.Diffusion : Dithering.None;

    /// <summary>Share of the error passed on, in 256ths.</summary>
    internal int DitherStrength => 128;

    /// <summary>Mean squared error per channel (1.5 levels squared) above which a frame's palette shows steps.</summary>
    internal double DitherAbove => 1.5 * 1.5;
}
