namespace Varesh.Runtime.Rendering;

/// <summary>
/// A 64-bit name of what a frame's layer shows (see <see cref="I3DPainter.RestoreLayer"/>), made
/// by folding in every value it is drawn from, in order (FNV-1a over their bits): two layers
/// drawn from the same values get the same key, and different ones practically never do.
/// </summary>
public struct LayerKey
{
    private const ulong Prime = 1099511628211;

    public LayerKey()
    {
    }

    public ulong Value { get; private set; } = 14695981039346656037;

    public void Add(ulong bits)
    {
        for (var i = 0; i < 8; i++, bits >>= 8) Value = (Value ^ (bits & 0xFF)) * Prime;
    }

    public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Rgba c) => Add(((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A);
}
