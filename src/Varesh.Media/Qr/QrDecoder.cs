using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Varesh.Media.Qr;

/// <summary>
/// Finds a QR code in a picture and reads its text. Stateless and safe from any thread; each
/// call makes its own reader, since ZXing's readers keep state while they work.
/// </summary>
public static class QrDecoder
{
    /// <summary>How far, in modules, the search for a small code's fourth corner reaches each way.</summary>
    private const float CornerReach = 2.5f;

    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    /// <summary>Offsets of the fourth corner to try, nearest the plain guess first.</summary>
    private static readonly (float Right, float Down)[] CornerOffsets = Offsets();

    /// <summary>The text of a QR code in <paramref name="picture"/>, or null when it holds none that can be read.</summary>
    public static string? Decode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var luminance = new RGBLuminanceSource(Luminance(picture), picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        var image = new BinaryBitmap(new HybridBinarizer(luminance));
        try
        {
            return new QRCodeReader().decode(image, Hints)?.Text ?? ReadSkewedSmallCode(image.BlackMatrix);
        }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A damaged code can trip the reader deep inside; for the scanner that is no code.
            return null;
        }
    }

    /// <summary>
    /// A small code (version 1 has no alignment pattern) seen at a slant: its fourth corner is
    /// not where the three finder patterns put it when the picture is a parallelogram, so the
    /// sampled grid is off by part of a module there. Found finders, then a search for the
    /// corner, nearest first, until the grid reads.
    /// </summary>
    private static string? ReadSkewedSmallCode(BitMatrix bits)
    {
        var found = new Detector(bits).detect(Hints);
        if (found is not { Points.Length: 3 } || found.Bits is null) return null;
        var (bottomLeft, topLeft, topRight) = (found.Points[0], found.Points[1], found.Points[2]);
        var dimension = found.Bits.Width;
        // Finder centres sit 3.5 modules in from the code's edges.
        var far = dimension - 3.5f;
        var span = far - 3.5f;
        var (rightX, rightY) = ((topRight.X - topLeft.X) / span, (topRight.Y - topLeft.Y) / span);
        var (downX, downY) = ((bottomLeft.X - topLeft.X) / span, (bottomLeft.Y - topLeft.Y) / span);
        var (cornerX, cornerY) = (topRight.X - topLeft.X + bottomLeft.X, topRight.Y - topLeft.Y + bottomLeft.Y);
        var decoder = new Decoder();
        foreach (var (right, down) in CornerOffsets)
        {
            var transform = PerspectiveTransform.quadrilateralToQuadrilateral(3.5f, 3.5f, far, 3.5f, far, far, 3.5f, far,
                topLeft.X, topLeft.Y, topRight.X, topRight.Y,
                cornerX + right * rightX + down * downX, cornerY + right * rightY + down * downY, bottomLeft.X, bottomLeft.Y);
            try
            {
                if (GridSampler.Instance.sampleGrid(bits, dimension, dimension, transform) is { } grid && decoder.decode(grid, Hints) is { Text: { } text })
                    return text;
            }
            catch (ReaderException)
            {
                // That corner put the grid outside the picture.
            }
        }
        return null;
    }

    private static (float, float)[] Offsets()
    {
        var offsets = new List<(float, float)>();
        for (var right = -CornerReach; right <= CornerReach; right += 0.5f)
            for (var down = -CornerReach; down <= CornerReach; down += 0.5f)
                if (right != 0 || down != 0) offsets.Add((right, down));
        return [.. offsets.OrderBy(o => MathF.Abs(o.Item1) + MathF.Abs(o.Item2))];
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
