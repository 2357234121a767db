namespace Varesh.Media.Gif;

/// <summary>
/// GIF's variable-width LZW (codes of 3 to 12 bits, a clear code when the table is full), with
/// the string table as an open-addressed hash small enough to stay in the core's cache.
/// One instance per thread; <see cref="Encode"/> reuses its buffers.
/// </summary>
internal sealed class LzwEncoder
{
    private const int MaxCode = 4096;
    private const int TableBits = 13;
    private const int TableSize = 1 << TableBits;

    // Entry = (prefix << 20 | symbol << 12 | code); 0 is empty since codes start above the clear code.
    private readonly uint[] _table = new uint[TableSize];
    private byte[] _output = new byte[1 << 16];
    private int _length;
    private ulong _bits;
    private int _bitCount;

    /// <summary>The code stream (without the sub-block framing) for indices below 2^minimumCodeSize.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<byte> indices, int minimumCodeSize)
    {
        if (minimumCodeSize is < 2 or > 8) throw new ArgumentOutOfRangeException(nameof(minimumCodeSize));
        // Worst case: every index its own 12-bit code, plus clear codes.
        var worst = indices.Length * 2 + 64;
        if (_output.Length < worst) _output = new byte[worst];
        _length = 0;
        _bits = 0;
        _bitCount = 0;

        var clear = 1 << minimumCodeSize;
        var end = clear + 1;
        var width = minimumCodeSize + 1;
        var next = clear + 2;
        Array.Clear(_table);
        Write(clear, width);
        if (indices.IsEmpty)
        {
            Write(end, width);
            return Finish();
        }

        int prefix = indices[0];
        for (var i = 1; i < indices.Length; i++)
        {
            int symbol = indices[i];
            var key = (uint)(prefix << 8 | symbol);
            var slot = (int)((key * 2654435761u) >> (32 - TableBits));
            while (true)
            {
                var entry = _table[slot];
                if (entry == 0) break;
                if (entry >> 12 == key) break;
                slot = (slot + 1) & (TableSize - 1);
            }
            var found = _table[slot];
            if (found != 0)
            {
                prefix = (int)(found & 0xFFF);
                continue;
            }
            Write(prefix, width);
            if (next < MaxCode)
            {
                _table[slot] = key << 12 | (uint)next;
                next++;
                if (next > 1 << width && width < 12) width++;
            }
            if (next == MaxCode)
            {
                Write(clear, width);
                Array.Clear(_table);
                width = minimumCodeSize + 1;
                next = clear + 2;
            }
            prefix = symbol;
        }
        Write(prefix, width);
        // The code after the last one may need a wider field if that last output filled a width.
        if (next < MaxCode && ++next > 1 << width && width < 12) width++;
        Write(end, width);
        return Finish();
    }

    private void Write(int code, int width)
    {
        _bits |= (ulong)code << _bitCount;
        _bitCount += width;
        while (_bitCount >= 8)
        {
            _output[_length++] = (byte)_bits;
            _bits >>= 8;
            _bitCount -= 8;
        }
    }

    private ReadOnlySpan<byte> Finish()
    {
        if (_bitCount > 0) _output[_length++] = (byte)_bits;
        _bitCount = 0;
        return _output.AsSpan(0, _length);
    }
}
