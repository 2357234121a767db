using System.Text;

namespace Varesh.Content.Imaging;

/// <summary>
/// Reads Radiance HDR (RGBE) pictures: the text header, the resolution line in any of its eight
/// orientations, and scanlines flat, in the old run-length encoding or in the newer per-channel
/// one. Meant for outside files: it never throws, refuses from the header alone a size that would
/// not fit in memory, and says in one line what is wrong with a damaged file.
/// </summary>
public static class RadianceHdr
{
    /// <summary>The longest side accepted.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels accepted (192 MiB of floats), whatever the shape.</summary>
    public const long MaxPixels = 4096L * 4096;

    private const int MaxHeaderBytes = 64 * 1024;

    /// <summary>The picture in the file at <paramref name="path"/>, or why there is none.</summary>
    public static ReadResult<HdrPicture> ReadFile(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxPixels * 4 + MaxHeaderBytes) return ReadResult<HdrPicture>.Failed($"{path}: {length} bytes is larger than any picture accepted");
            var read = Read(File.ReadAllBytes(path));
            return read.Succeeded ? read : ReadResult<HdrPicture>.Failed($"{path}: {read.Failure}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ReadResult<HdrPicture>.Failed($"{path}: {e.Message}");
        }
    }

    public static ReadResult<HdrPicture> Read(ReadOnlySpan<byte> bytes)
    {
        var header = RadianceHdrHeader.Parse(bytes, MaxHeaderBytes, out var failure);
        if (header is null) return ReadResult<HdrPicture>.Failed(failure!);
        var (width, height) = header.Size;
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return ReadResult<HdrPicture>.Failed($"{width} × {height} pixels is more than accepted ({MaxSide} a side, {MaxPixels} in all)");
        var picture = new HdrPicture(width, height);
        var line = new byte[header.LineLength * 4];
        var data = bytes[header.DataStart..];
        for (var row = 0; row < header.LineCount; row++)
        {
            var error = RadianceHdrScanline.Decode(ref data, line);
            if (error is not null) return ReadResult<HdrPicture>.Failed($"scanline {row + 1} of {header.LineCount}: {error}");
            for (var i = 0; i < header.LineLength; i++)
            {
                var (x, y) = header.PixelAt(row, i);
                picture.SetPixel(x, y, header.ToRgb(Rgbe(line.AsSpan(i * 4, 4))));
            }
        }
        return ReadResult<HdrPicture>.Success(picture);
    }

    /// <summary>A shared exponent: (mantissa + ½) · 2^(e − 136), as Radiance itself decodes; e = 0 is black.</summary>
    private static System.Numerics.Vector3 Rgbe(ReadOnlySpan<byte> p)
    {
        if (p[3] == 0) return System.Numerics.Vector3.Zero;
        var scale = MathF.ScaleB(1, p[3] - 136);
        return new System.Numerics.Vector3(p[0] + 0.5f, p[1] + 0.5f, p[2] + 0.5f) * scale;
    }

    internal static string Printable(ReadOnlySpan<byte> text) =>
        Encoding.ASCII.GetString(text.Length > 40 ? text[..40] : text).Trim();
}
