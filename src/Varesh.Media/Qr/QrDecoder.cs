using Varesh.Runtime.Imaging;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Varesh.Media.Qr;

/// <summary>
/// Finds a QR code in a picture and reads its text. Stateless and safe from any thread; each
/// call makes its own reader, since ZXing's readers keep state while they work.
/// </summary>
public static class QrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    /// <summary>The text of a QR code in <paramref name="picture"/>, or null when it holds none that can be read.</summary>
    public static string? Decode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var luminance = new RGBLuminanceSource(Luminance(picture), picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        try
        {
            return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(luminance)), Hints)?.Text;
        }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A damaged code can trip the reader deep inside; for the scanner that is no code.
            return null;
        }
    }

    /// <summary>Grey levels of the picture, transparent pixels counted as white as they would show on a page.</summary>
    internal static byte[] Luminance(Picture picture)
    {
        var rgba = picture.Pixels;
        var grey = new byte[picture.Width * picture.Height];
        for (int i = 0, p = 0; i < grey.Length; i++, p += 4)
        {
            // Integer Rec. 601 weights, as ZXing's own sources use.
            var y = (rgba[p] * 306 + rgba[p + 1] * 601 + rgba[p + 2] * 117) >> 10;
            var a = rgba[p + 3];
            grey[i] = (byte)((y * a + 255 * (255 - a)) / 255);
        }
        return grey;
    }
}
