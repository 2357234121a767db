namespace Varesh.Content.Imaging;

/// <summary>
/// What one model's pictures may cost once decoded. Sizes come from the pictures' headers before
/// any pixel is decoded: a picture larger than the drawing needs is decoded shrunk to
/// <see cref="MaxSide"/>, and a set whose decoded total, so shrunk, is over
/// <see cref="MaxBytes"/> is refused as a whole. A package of a few kilobytes can otherwise claim
/// gigabytes of pixels.
/// </summary>
public sealed record DecodeBudget(int MaxSide, long MaxBytes)
{
    private const long MiB = 1024 * 1024;

    /// <summary>4096 a side, which no texture on a phone-sized screen needs more of, and 512 MiB a model.</summary>
    public static DecodeBudget Default { get; } = new(4096, 512 * MiB);

    /// <summary>The size a picture of <paramref name="width"/> × <paramref name="height"/> is decoded at.</summary>
    public (int Width, int Height) DecodedSize(int width, int height) => PictureScaler.FitSize(width, height, MaxSide);

    /// <summary>RGBA bytes of the picture decoded at <see cref="DecodedSize"/>.</summary>
    public long DecodedBytes(int width, int height)
    {
        var (w, h) = DecodedSize(width, height);
        return (long)w * h * 4;
    }

    /// <summary>
    /// Null when <paramref name="pictures"/> fit the budget decoded, else the line that says why
    /// not. A picture whose header cannot be read costs nothing here: its decode fails on its own.
    /// </summary>
    public string? Refusal(IEnumerable<ReadOnlyMemory<byte>> pictures)
    {
        long total = 0;
        var count = 0;
        foreach (var bytes in pictures)
        {
            if (!PictureCodec.TryReadSize(bytes, out var width, out var height)) continue;
            total += DecodedBytes(width, height);
            count++;
        }
        return total <= MaxBytes ? null
            : $"its {count} pictures need {Describe(total)} decoded, even at most {MaxSide} pixels a side, more than the {Describe(MaxBytes)}{RefusalEnd}";
    }

    private const string RefusalEnd = " a model may use";

    /// <summary>Whether a read's failure is this budget's refusal, which no retry mends.</summary>
    public static bool IsRefusal(string? failure) => failure?.EndsWith(RefusalEnd, StringComparison.Ordinal) == true;

    private static string Describe(long bytes) => $"{(bytes + MiB / 2) / MiB} MiB";
}
