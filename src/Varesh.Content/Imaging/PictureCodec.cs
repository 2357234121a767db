using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Varesh.Content.Imaging;

/// <summary>
/// PNG and JPEG to <see cref="Picture"/> and back to PNG, in managed code. Decoding is meant
/// for untrusted bytes (downloaded thumbnails): it never throws, accepts only PNG and JPEG, and
/// reads the size from the header first so an absurd one is refused before anything is
/// allocated. Safe to call from any thread.
/// </summary>
public static class PictureCodec
{
    /// <summary>The longest side accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels accepted (256 MiB of RGBA), whatever the shape.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    /// <summary>The picture in <paramref name="bytes"/>, or null when they are not a usable PNG or JPEG.</summary>
    public static Picture? Decode(byte[] bytes) => TryDecode(bytes, out var picture, out _) ? picture : null;

    /// <summary>The picture, or null when the bytes are no usable PNG or JPEG or it is larger than <paramref name="maxSide"/> a side.</summary>
    public static Picture? Decode(byte[] bytes, int maxSide) => TryDecode(bytes, maxSide, out var picture, out _) ? picture : null;

    /// <summary>Decodes PNG or JPEG bytes to RGBA; on failure <paramref name="error"/> says why.</summary>
    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out Picture? picture, out string error) =>
        TryDecode(bytes, MaxSide, out picture, out error);

    /// <summary>As <see cref="TryDecode(byte[], out Picture, out string)"/>, refusing from the header alone a picture wider or taller than <paramref name="maxSide"/>.</summary>
    public static bool TryDecode(byte[]? bytes, int maxSide, [NotNullWhen(true)] out Picture? picture, out string error) =>
        TryDecode(bytes, maxSide, MaxSide, out picture, out error);

    /// <summary>
    /// Decodes any picture <see cref="TryDecode(byte[], out Picture, out string)"/> takes,
    /// shrunk (its shape kept) to at most <paramref name="fitSide"/> a side. A PNG is shrunk row
    /// by row as it is inflated, so only the shrunk picture is ever held whole.
    /// </summary>
    public static bool TryDecodeToFit(byte[]? bytes, int fitSide, [NotNullWhen(true)] out Picture? picture, out string error) =>
        TryDecode(bytes, MaxSide, fitSide, out picture, out error);

    /// <summary>The size a PNG's or JPEG's header gives, read without decoding a pixel; false when it is neither or its header is damaged.</summary>
    public static bool TryReadSize(ReadOnlyMemory<byte> bytes, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (!bytes.Span.StartsWith(PngSignature) && !bytes.Span.StartsWith(JpegStart)) return false;
        try
        {
            using var stream = MemoryMarshal.TryGetArray(bytes, out var array)
                ? new MemoryStream(array.Array!, array.Offset, array.Count, writable: false)
                : new MemoryStream(bytes.ToArray(), writable: false);
            if (ImageInfo.FromStream(stream) is not { Width: > 0, Height: > 0 } info) return false;
            (width, height) = (info.Width, info.Height);
            return true;
        }
        catch (Exception) // a damaged header can fail in many ways; each is "no size"
        {
            return false;
        }
    }

    /// <summary>Refuses from the header a picture over <paramref name="maxSide"/> a side, and decodes the rest shrunk to at most <paramref name="fitSide"/>.</summary>
    public static bool TryDecode(byte[]? bytes, int maxSide, int fitSide, [NotNullWhen(true)] out Picture? picture, out string error)
    {
        maxSide = Math.Clamp(maxSide, 1, MaxSide);
        fitSide = Math.Clamp(fitSide, 1, MaxSide);
        picture = null;
        if (bytes is null || bytes.Length == 0)
        {
            error = "there are no bytes";
            return false;
        }
        if (!bytes.AsSpan().StartsWith(PngSignature) && !bytes.AsSpan().StartsWith(JpegStart))
        {
            error = "the bytes are neither PNG nor JPEG";
            return false;
        }
        try
        {
            if (!TryReadSize(bytes, out var width, out var height))
            {
                error = "the picture header is damaged";
                return false;
            }
            if (width > maxSide || height > maxSide || (long)width * height > MaxPixels)
            {
                error = $"{width} × {height} pixels is more than accepted ({maxSide} a side, {MaxPixels} in all)";
                return false;
            }
            var (fitWidth, fitHeight) = PictureScaler.FitSize(width, height, fitSide);
            using var room = DecodeGate.Shared.Enter(WorkingBytes(bytes, width, height, fitWidth, fitHeight));
            if (bytes.AsSpan().StartsWith(PngSignature) && PngDecoder.TryDecode(bytes, width, height, fitWidth, fitHeight, out var fast))
            {
                picture = fast!;
                error = "";
                return true;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != width || image.Height != height || image.Data is null
                || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "the picture data is damaged";
                return false;
            }
            picture = PictureScaler.ShrinkToFit(new Picture(image.Width, image.Height, image.Data), fitSide);
            error = "";
            return true;
        }
        catch (Exception e) // a decoder of outside data can fail in many ways; each is a bad picture here
        {
            error = $"the picture data is damaged ({Printable(e.Message)})";
            return false;
        }
    }

    /// <summary>
    /// What a decode holds at its peak: a PNG decoded here is shrunk row by row, so the result
    /// and two rows; anything else is decoded whole first.
    /// </summary>
    private static long WorkingBytes(byte[] bytes, int width, int height, int fitWidth, int fitHeight)
    {
        var result = (long)fitWidth * fitHeight * 4;
        // The header's bit depth and interlace method (IHDR's bytes 8 and 12) tell which decoder takes it.
        var streamed = bytes.AsSpan().StartsWith(PngSignature) && bytes.Length > 28 && bytes[24] == 8 && bytes[28] == 0;
        return streamed ? result + 2L * (width * 4 + 1) : result + (long)width * height * 4;
    }

    /// <summary>A decoder's message as a visitor's note can carry it: control characters (a damaged file's NULs) dropped.</summary>
    private static string Printable(string message) => string.Concat(message.Where(c => !char.IsControl(c))).Trim();

    public static byte[] EncodePng(Picture picture, bool opaque = false)
    {
        using var stream = new MemoryStream();
        EncodePng(picture, stream, opaque);
        return stream.ToArray();
    }

    /// <param name="opaque">Writes RGB without the alpha channel (a screen picture).</param>
    public static void EncodePng(Picture picture, Stream destination, bool opaque = false)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(destination);
        if (!opaque)
        {
            new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, destination);
            return;
        }
        var rgba = picture.Pixels;
        var rgb = new byte[picture.Width * picture.Height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        new ImageWriter().WritePng(rgb, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, destination);
    }
}
