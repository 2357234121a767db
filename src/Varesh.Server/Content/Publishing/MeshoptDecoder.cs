using System.Buffers.Binary;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// Decodes buffer views compressed by the meshopt codecs (the glTF extension
/// EXT_meshopt_compression): attributes (byte-wise deltas in groups of 16), triangle indices
/// (edge and vertex FIFOs) and plain index sequences, then the octahedral, quaternion and
/// exponential filters. Damaged data gives a <see cref="FormatException"/>, never bytes past
/// the destination.
/// </summary>
internal static class MeshoptDecoder
{
    private const int GroupSize = 16;
    private const int BlockBytes = 8192;
    private const int BlockMaxElements = 256;
    private const int TailMinSize = 32;

    public static byte[] Decode(string mode, int count, int stride, ReadOnlySpan<byte> source, string filter)
    {
        if (count < 0 || stride <= 0 || (long)count * stride > int.MaxValue) throw new FormatException("a compressed view has an impossible size");
        var output = new byte[count * stride];
        switch (mode)
        {
            case "ATTRIBUTES":
                if (stride % 4 != 0 || stride > 256) throw new FormatException("compressed attributes need a stride of 4 to 256 bytes in steps of 4");
                DecodeVertices(output, count, stride, source);
                break;
            case "TRIANGLES":
                if (stride is not (2 or 4) || count % 3 != 0) throw new FormatException("compressed triangles need 2 or 4 byte indices in threes");
                DecodeTriangles(output, count, stride, source);
                break;
            case "INDICES":
                if (stride is not (2 or 4)) throw new FormatException("compressed indices need 2 or 4 bytes each");
                DecodeIndexSequence(output, count, stride, source);
                break;
            default:
                throw new FormatException($"the compression mode \"{mode}\" is unknown");
        }
        if (filter is not "NONE" && mode != "ATTRIBUTES") throw new FormatException($"the filter \"{filter}\" needs attribute data");
        switch (filter)
        {
            case "NONE":
                break;
            case "OCTAHEDRAL":
                Octahedral(output, count, stride);
                break;
            case "QUATERNION":
                Quaternion(output, count, stride);
                break;
            case "EXPONENTIAL":
                Exponential(output, count, stride);
                break;
            default:
                throw new FormatException($"the filter \"{filter}\" is unknown");
        }
        return output;
    }

    private static void DecodeVertices(Span<byte> output, int count, int stride, ReadOnlySpan<byte> data)
    {
        var tail = Math.Max(stride, TailMinSize);
        if (data.Length < 1 + tail) throw new FormatException("compressed attributes are cut short");
        if ((data[0] & 0xF0) != 0xA0) throw new FormatException("compressed attributes do not start with their header");
        if ((data[0] & 0x0F) != 0) throw new FormatException($"compressed attributes use codec version {data[0] & 0x0F}, which is not supported");
        // The first element closes the data, after the padding that fills the tail to its size.
        Span<byte> last = stackalloc byte[256];
        data[^stride..].CopyTo(last);
        var end = data.Length - tail;
        var position = 1;
        var blockElements = Math.Min(BlockBytes / stride & ~(GroupSize - 1), BlockMaxElements);
        Span<byte> deltas = stackalloc byte[BlockMaxElements];
        for (var first = 0; first < count; first += blockElements)
        {
            var elements = Math.Min(blockElements, count - first);
            var aligned = (elements + GroupSize - 1) & ~(GroupSize - 1);
            for (var k = 0; k < stride; k++)
            {
                position = DecodeBytes(data, position, end, deltas[..aligned]);
                var p = last[k];
                for (var i = 0; i < elements; i++)
                {
                    var v = (byte)(Unzigzag(deltas[i]) + p);
                    output[(first + i) * stride + k] = v;
                    p = v;
                }
                last[k] = p;
            }
        }
        if (position != end) throw new FormatException("compressed attributes hold more data than they describe");
    }

    /// <summary>Groups of 16 bytes, each stored in 0, 2, 4 or 8 bits a byte as its header says.</summary>
    private static int DecodeBytes(ReadOnlySpan<byte> data, int position, int end, Span<byte> buffer)
    {
        var groups = buffer.Length / GroupSize;
        var headerSize = (groups + 3) / 4;
        if (position + headerSize > end) throw new FormatException("compressed attributes are cut short");
        var header = data.Slice(position, headerSize);
        position += headerSize;
        for (var g = 0; g < groups; g++)
        {
            var bitsLog2 = (header[g / 4] >> (g % 4 * 2)) & 3;
            position = DecodeGroup(data, position, end, buffer.Slice(g * GroupSize, GroupSize), bitsLog2);
        }
        return position;
    }

    private static int DecodeGroup(ReadOnlySpan<byte> data, int position, int end, Span<byte> group, int bitsLog2)
    {
        if (bitsLog2 == 0)
        {
            group.Clear();
            return position;
        }
        if (bitsLog2 == 3)
        {
            if (position + GroupSize > end) throw new FormatException("compressed attributes are cut short");
            data.Slice(position, GroupSize).CopyTo(group);
            return position + GroupSize;
        }
        var bits = bitsLog2 == 1 ? 2 : 4;
        var packed = GroupSize * bits / 8;
        if (position + packed > end) throw new FormatException("compressed attributes are cut short");
        // Values that use every bit stand for a whole byte that follows the packed ones.
        var literal = position + packed;
        var escape = (1 << bits) - 1;
        for (var i = 0; i < GroupSize; i++)
        {
            var shift = 8 - bits - i * bits % 8;
            var value = (data[position + i * bits / 8] >> shift) & escape;
            if (value == escape)
            {
                if (literal >= end) throw new FormatException("compressed attributes are cut short");
                value = data[literal++];
            }
            group[i] = (byte)value;
        }
        return literal;
    }

    private static void DecodeTriangles(Span<byte> output, int count, int size, ReadOnlySpan<byte> data)
    {
        if (data.Length < 1 + count / 3 + 16) throw new FormatException("compressed triangles are cut short");
        if ((data[0] & 0xF0) != 0xE0) throw new FormatException("compressed triangles do not start with their header");
        var version = data[0] & 0x0F;
        if (version > 1) throw new FormatException($"compressed triangles use codec version {version}, which is not supported");
        Span<uint> edgeA = stackalloc uint[16];
        Span<uint> edgeB = stackalloc uint[16];
        Span<uint> vertices = stackalloc uint[16];
        int edgeOffset = 0, vertexOffset = 0;
        uint next = 0, last = 0;
        var fecMax = version >= 1 ? 13 : 15;
        var code = 1;
        var position = 1 + count / 3;
        var end = data.Length - 16;
        var aux = data[end..];

        void PushEdge(Span<uint> a, Span<uint> b, uint x, uint y)
        {
            a[edgeOffset] = x;
            b[edgeOffset] = y;
            edgeOffset = (edgeOffset + 1) & 15;
        }

        void PushVertex(Span<uint> fifo, uint v, bool push = true)
        {
            fifo[vertexOffset] = v;
            if (push) vertexOffset = (vertexOffset + 1) & 15;
        }

        for (var i = 0; i < count; i += 3)
        {
            var codeTri = data[code++];
            uint a, b, c;
            if (codeTri < 0xF0)
            {
                var fe = codeTri >> 4;
                a = edgeA[(edgeOffset - 1 - fe) & 15];
                b = edgeB[(edgeOffset - 1 - fe) & 15];
                var fec = codeTri & 15;
                if (fec < fecMax)
                {
                    c = fec == 0 ? next : vertices[(vertexOffset - 1 - fec) & 15];
                    if (fec == 0) next++;
                    Write(output, i, size, a, b, c);
                    PushVertex(vertices, c, fec == 0);
                }
                else
                {
                    // 13 and 14 are the neighbours of the last free index, 15 a free index that follows.
                    c = last = fec != 15 ? (uint)(last + (fec - (fec ^ 3))) : ReadIndex(data, ref position, end, last);
                    Write(output, i, size, a, b, c);
                    PushVertex(vertices, c);
                }
                PushEdge(edgeA, edgeB, c, b);
                PushEdge(edgeA, edgeB, a, c);
                continue;
            }
            int fea, feb, fecAux;
            if (codeTri < 0xFE)
            {
                var codeAux = aux[codeTri & 15];
                fea = 0;
                feb = codeAux >> 4;
                fecAux = codeAux & 15;
            }
            else
            {
                if (position >= end) throw new FormatException("compressed triangles are cut short");
                var codeAux = data[position++];
                if (codeAux == 0) next = 0;
                fea = codeTri == 0xFE ? 0 : 15;
                feb = codeAux >> 4;
                fecAux = codeAux & 15;
            }
            a = fea == 0 ? next++ : 0;
            b = feb == 0 ? next++ : vertices[(vertexOffset - feb) & 15];
            c = fecAux == 0 ? next++ : vertices[(vertexOffset - fecAux) & 15];
            if (fea == 15) a = last = ReadIndex(data, ref position, end, last);
            if (feb == 15) b = last = ReadIndex(data, ref position, end, last);
            if (fecAux == 15) c = last = ReadIndex(data, ref position, end, last);
            Write(output, i, size, a, b, c);
            PushVertex(vertices, a);
            PushVertex(vertices, b, feb == 0 || feb == 15);
            PushVertex(vertices, c, fecAux == 0 || fecAux == 15);
            PushEdge(edgeA, edgeB, b, a);
            PushEdge(edgeA, edgeB, c, b);
            PushEdge(edgeA, edgeB, a, c);
        }
        if (position != end) throw new FormatException("compressed triangles hold more data than they describe");
    }

    private static void DecodeIndexSequence(Span<byte> output, int count, int size, ReadOnlySpan<byte> data)
    {
        if (data.Length < 1 + count + 4) throw new FormatException("compressed indices are cut short");
        if ((data[0] & 0xF0) != 0xD0) throw new FormatException("compressed indices do not start with their header");
        // Version 1 is the one the extension defines; 0, taken before, reads as the same bitstream.
        if ((data[0] & 0x0F) > 1) throw new FormatException($"compressed indices use codec version {data[0] & 0x0F}, which is not supported");
        Span<uint> last = [0, 0];
        var position = 1;
        var end = data.Length - 4;
        for (var i = 0; i < count; i++)
        {
            var v = ReadVByte(data, ref position, end);
            // The lowest bit picks one of two baselines, the next the delta's sign.
            var current = (int)(v & 1);
            v >>= 1;
            var delta = (v & 1) != 0 ? ~(v >> 1) : v >> 1;
            var index = last[current] += delta;
            WriteIndex(output, i, size, index);
        }
        if (position != end) throw new FormatException("compressed indices hold more data than they describe");
    }

    private static uint ReadIndex(ReadOnlySpan<byte> data, ref int position, int end, uint last)
    {
        var v = ReadVByte(data, ref position, end);
        var delta = (v & 1) != 0 ? ~(v >> 1) : v >> 1;
        return last + delta;
    }

    private static uint ReadVByte(ReadOnlySpan<byte> data, ref int position, int end)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (position >= end) throw new FormatException("compressed indices are cut short");
            var b = data[position++];
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new FormatException("compressed indices hold an index longer than 32 bits");
    }

    private static void Write(Span<byte> output, int i, int size, uint a, uint b, uint c)
    {
        WriteIndex(output, i, size, a);
        WriteIndex(output, i + 1, size, b);
        WriteIndex(output, i + 2, size, c);
    }

    private static void WriteIndex(Span<byte> output, int i, int size, uint value)
    {
        if (size == 2) BinaryPrimitives.WriteUInt16LittleEndian(output[(i * 2)..], (ushort)value);
        else BinaryPrimitives.WriteUInt32LittleEndian(output[(i * 4)..], value);
    }

    private static byte Unzigzag(byte v) => (byte)((v >> 1) ^ -(v & 1));

    /// <summary>Unit vectors stored as two octahedral coordinates and a scale, in 8 or 16 bit signed components.</summary>
    private static void Octahedral(Span<byte> data, int count, int stride)
    {
        if (stride is not (4 or 8)) throw new FormatException("the octahedral filter needs 4 or 8 bytes an element");
        for (var i = 0; i < count; i++)
        {
            var e = data.Slice(i * stride, stride);
            float x, y, one;
            if (stride == 4) (x, y, one) = ((sbyte)e[0], (sbyte)e[1], (sbyte)e[2]);
            else (x, y, one) = (BinaryPrimitives.ReadInt16LittleEndian(e), BinaryPrimitives.ReadInt16LittleEndian(e[2..]), BinaryPrimitives.ReadInt16LittleEndian(e[4..]));
            if (one == 0) one = 1;
            x /= one;
            y /= one;
            var z = 1 - MathF.Abs(x) - MathF.Abs(y);
            var t = MathF.Max(-z, 0);
            x -= x >= 0 ? t : -t;
            y -= y >= 0 ? t : -t;
            var length = MathF.Sqrt(x * x + y * y + z * z);
            if (length > 0) (x, y, z) = (x / length, y / length, z / length);
            var max = stride == 4 ? 127f : 32767f;
            if (stride == 4)
            {
                e[0] = (byte)(sbyte)MathF.Round(x * max, MidpointRounding.AwayFromZero);
                e[1] = (byte)(sbyte)MathF.Round(y * max, MidpointRounding.AwayFromZero);
                e[2] = (byte)(sbyte)MathF.Round(z * max, MidpointRounding.AwayFromZero);
            }
            else
            {
                BinaryPrimitives.WriteInt16LittleEndian(e, (short)MathF.Round(x * max, MidpointRounding.AwayFromZero));
                BinaryPrimitives.WriteInt16LittleEndian(e[2..], (short)MathF.Round(y * max, MidpointRounding.AwayFromZero));
                BinaryPrimitives.WriteInt16LittleEndian(e[4..], (short)MathF.Round(z * max, MidpointRounding.AwayFromZero));
            }
        }
    }

    /// <summary>Unit quaternions as three components and the index of the largest, dropped one, in 16 bits each.</summary>
    private static void Quaternion(Span<byte> data, int count, int stride)
    {
        if (stride != 8) throw new FormatException("the quaternion filter needs 8 bytes an element");
        Span<float> q = stackalloc float[4];
        for (var i = 0; i < count; i++)
        {
            var e = data.Slice(i * 8, 8);
            var w = BinaryPrimitives.ReadInt16LittleEndian(e[6..]);
            var largest = w & 3;
            // The stored scale keeps the precision the encoder chose: ±1/√2 maps to ±(w | 3).
            var scale = 1f / MathF.Sqrt(2) / (w | 3);
            var x = BinaryPrimitives.ReadInt16LittleEndian(e) * scale;
            var y = BinaryPrimitives.ReadInt16LittleEndian(e[2..]) * scale;
            var z = BinaryPrimitives.ReadInt16LittleEndian(e[4..]) * scale;
            var ww = MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y - z * z));
            q[(largest + 1) & 3] = x;
            q[(largest + 2) & 3] = y;
            q[(largest + 3) & 3] = z;
            q[largest] = ww;
            for (var c = 0; c < 4; c++) BinaryPrimitives.WriteInt16LittleEndian(e[(c * 2)..], (short)MathF.Round(q[c] * 32767, MidpointRounding.AwayFromZero));
        }
    }

    /// <summary>Floats stored as a 24-bit signed mantissa and an 8-bit signed exponent.</summary>
    private static void Exponential(Span<byte> data, int count, int stride)
    {
        if (stride % 4 != 0) throw new FormatException("the exponential filter needs whole 32-bit values");
        for (var i = 0; i < count * stride; i += 4)
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(data[i..]);
            var exponent = v >> 24;
            var mantissa = (v << 8) >> 8;
            BinaryPrimitives.WriteSingleLittleEndian(data[i..], MathF.ScaleB(mantissa, exponent));
        }
    }
}
