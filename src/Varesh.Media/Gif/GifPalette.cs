using System.Numerics;

namespace Varesh.Media.Gif;

/// <summary>
/// Up to 256 colours of one frame's colour table, kept as separate channel arrays so the nearest
/// colour is found a vector of entries at a time.
/// </summary>
internal sealed class GifPalette
{
    public const int MaxColors = 256;

    // Padded to a whole number of vectors; unused entries sit far away so they never win.
    private readonly int[] _r = new int[MaxColors];
    private readonly int[] _g = new int[MaxColors];
    private readonly int[] _b = new int[MaxColors];

    public GifPalette(ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length % 3 != 0 || rgb.Length == 0 || rgb.Length > MaxColors * 3)
            throw new ArgumentException("A palette holds 1 to 256 RGB colours.", nameof(rgb));
        Count = rgb.Length / 3;
        for (var i = 0; i < MaxColors; i++)
        {
            if (i < Count)
            {
                _r[i] = rgb[i * 3];
                _g[i] = rgb[i * 3 + 1];
                _b[i] = rgb[i * 3 + 2];
            }
            else
            {
                _r[i] = _g[i] = _b[i] = 10_000; // far, yet its squared distance fits an int
            }
        }
    }

    public int Count { get; }

    public byte R(int index) => (byte)_r[index];

    public byte G(int index) => (byte)_g[index];

    public byte B(int index) => (byte)_b[index];

    /// <summary>The colour table as written to the file: RGB triples, padded to a power of two.</summary>
    public byte[] ToTable(int tableSize)
    {
        var table = new byte[tableSize * 3];
        for (var i = 0; i < Count; i++)
        {
            table[i * 3] = (byte)_r[i];
            table[i * 3 + 1] = (byte)_g[i];
            table[i * 3 + 2] = (byte)_b[i];
        }
        return table;
    }

    /// <summary>The entry nearest to the colour in plain RGB distance, which is what PSNR measures.</summary>
    public int Nearest(int r, int g, int b)
    {
        var width = Vector<int>.Count;
        var vr = new Vector<int>(r);
        var vg = new Vector<int>(g);
        var vb = new Vector<int>(b);
        var best = new Vector<int>(int.MaxValue);
        var bestIndex = Vector<int>.Zero;
        var index = Vector<int>.Indices;
        var step = new Vector<int>(width);
        var limit = (Count + width - 1) / width * width;
        for (var i = 0; i < limit; i += width)
        {
            var dr = new Vector<int>(_r, i) - vr;
            var dg = new Vector<int>(_g, i) - vg;
            var db = new Vector<int>(_b, i) - vb;
            var d = dr * dr + dg * dg + db * db;
            var closer = Vector.LessThan(d, best);
            best = Vector.ConditionalSelect(closer, d, best);
            bestIndex = Vector.ConditionalSelect(closer, index, bestIndex);
            index += step;
        }
        var winner = 0;
        var winnerDistance = int.MaxValue;
        for (var lane = 0; lane < width; lane++)
        {
            var d = best[lane];
            if (d < winnerDistance || (d == winnerDistance && bestIndex[lane] < winner))
            {
                winnerDistance = d;
                winner = bestIndex[lane];
            }
        }
        return winner;
    }
}
