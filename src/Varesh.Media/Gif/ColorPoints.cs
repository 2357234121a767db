namespace Varesh.Media.Gif;

/// <summary>Distinct colours with their pixel counts, channel by channel.</summary>
internal sealed class ColorPoints(int count)
{
    public readonly byte[] R = new byte[count];
    public readonly byte[] G = new byte[count];
    public readonly byte[] B = new byte[count];
    public readonly int[] W = new int[count];

    public int Count => W.Length;
}
