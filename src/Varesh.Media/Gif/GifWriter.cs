/*
 * Serialises an animated GIF to a stream block by block, keeping no state between calls, so the
 * order is the caller's to hold: WriteHeader once, WriteFrame per frame in display order, then
 * WriteTrailer. Sizes, offsets, delays and the loop count go out as 16-bit little-endian fields,
 * and the casts keep only the low bits, so values must lie in 0 to 65535.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varesh.Media.Gif;

/// <summary>The blocks of a GIF89a file, in the order a decoder expects them.</summary>
internal static class GifWriter
{
    private const byte ExtensionIntroducer = 0x21;
    private const byte GraphicControlLabel = 0xF9;
    private const byte ApplicationLabel = 0xFF;
    private const byte ImageSeparator = 0x2C;
    private const byte Trailer = 0x3B;
    private const int DoNotDispose = 1;

    /// <summary>Header and logical screen; the first frame's table serves as the global table.</summary>
    public static void WriteHeader(Stream output, int width, int height, EncodedFrame first, int loopCount)
    {
        output.Write("GIF89a"u8);
        Span<byte> screen = stackalloc byte[7];
        BinaryPrimitives.WriteUInt16LittleEndian(screen, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(screen[2..], (ushort)height);
        // The low three bits hold the table size as a power of two less one: TableBits 8 gives
        // 0xF7, and a decoder then reads 256 RGB triples, so ColorTable must be exactly 3 <<
        // TableBits bytes.
        screen[4] = (byte)(0x80 | 0x70 | (first.TableBits - 1)); // global table, 8 bits of colour resolution
        screen[5] = 0; // background index
        screen[6] = 0; // square pixels
        output.Write(screen);
        output.Write(first.ColorTable);

        output.WriteByte(ExtensionIntroducer);
        output.WriteByte(ApplicationLabel);
        output.WriteByte(11);
        output.Write(Encoding.ASCII.GetBytes("NETSCAPE2.0"));
        // A loop count of 0 means repeat forever.
        Span<byte> loop = [3, 1, (byte)loopCount, (byte)(loopCount >> 8), 0];
        output.Write(loop);
    }

    /// <summary>
    /// Pass useGlobalTable only when the frame's indices refer to the table given to WriteHeader,
    /// since no local table is written then.
    /// </summary>
    public static void WriteFrame(Stream output, EncodedFrame frame, int delayCentiseconds, bool useGlobalTable)
    {
        var hasTransparency = frame.TransparentIndex >= 0;
        // Disposal 1 leaves each frame on screen, so a later one may cover a smaller rectangle and
        // let earlier pixels show through its transparent index. The flags byte is 5 with
        // transparency, 4 without.
        Span<byte> control =
        [
            ExtensionIntroducer, GraphicControlLabel, 4,
            (byte)(DoNotDispose << 2 | (hasTransparency ? 1 : 0)),
            (byte)delayCentiseconds, (byte)(delayCentiseconds >> 8),
            (byte)(hasTransparency ? frame.TransparentIndex : 0),
            0,
        ];
        output.Write(control);

        Span<byte> descriptor = stackalloc byte[10];
        descriptor[0] = ImageSeparator;
        BinaryPrimitives.WriteUInt16LittleEndian(descriptor[1..], (ushort)frame.Rect.Left);
        BinaryPrimitives.WriteUInt16LittleEndian(descriptor[3..], (ushort)frame.Rect.Top);
        BinaryPrimitives.WriteUInt16LittleEndian(descriptor[5..], (ushort)frame.Rect.Width);
        BinaryPrimitives.WriteUInt16LittleEndian(descriptor[7..], (ushort)frame.Rect.Height);
        descriptor[9] = useGlobalTable ? (byte)0 : (byte)(0x80 | (frame.TableBits - 1));
        output.Write(descriptor);
        if (!useGlobalTable) output.Write(frame.ColorTable);

        output.WriteByte((byte)frame.MinimumCodeSize);
        var codes = frame.Codes.AsSpan();
        // A sub-block's length is one byte, so 600 bytes of codes go out as 255, 255 and 90.
        while (!codes.IsEmpty)
        {
            var n = Math.Min(255, codes.Length);
            output.WriteByte((byte)n);
            output.Write(codes[..n]);
            codes = codes[n..];
        }
        // The zero length ends the image data, even when there were no codes.
        output.WriteByte(0);
    }

    public static void WriteTrailer(Stream output) => output.WriteByte(Trailer);
}
