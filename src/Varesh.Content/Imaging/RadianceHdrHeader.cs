using System.Globalization;
using System.Numerics;
using System.Text;

namespace Varesh.Content.Imaging;

/// <summary>
/// What a Radiance header says: the pixel encoding, the exposure the values were scaled by, and
/// the resolution line, whose first axis runs across scanlines and second along them. Radiance
/// pictures have +Y up and +X right, so "-Y H +X W" is the usual top-to-bottom, left-to-right.
/// </summary>
internal sealed class RadianceHdrHeader
{
    /// <summary>CIE XYZ to linear Rec. 709 primaries (D65), for files stored as XYZE.</summary>
    private static readonly Matrix4x4 XyzToRgb = new(
        3.2404542f, -0.9692660f, 0.0556434f, 0,
        -1.5371385f, 1.8760108f, -0.2040259f, 0,
        -0.4985314f, 0.0415560f, 1.0572252f, 0,
        0, 0, 0, 1);

    private bool _xyz;
    private Vector3 _scale = Vector3.One;
    private bool _columns;
    private bool _majorReversed;
    private bool _minorReversed;

    public (int Width, int Height) Size { get; private set; }

    public int LineCount { get; private set; }

    public int LineLength { get; private set; }

    /// <summary>Where the scanlines begin.</summary>
    public int DataStart { get; private set; }

    /// <summary>The header of <paramref name="bytes"/>; null with the reason when it is not a usable one.</summary>
    public static RadianceHdrHeader? Parse(ReadOnlySpan<byte> bytes, int maxBytes, out string? failure)
    {
        failure = null;
        if (!bytes.StartsWith("#?"u8))
        {
            failure = "this is not a Radiance HDR file (it does not start with \"#?\")";
            return null;
        }
        var header = new RadianceHdrHeader();
        var at = 0;
        var format = "32-bit_rle_rgbe";
        while (true)
        {
            var end = bytes[at..].IndexOf((byte)'\n');
            if (end < 0 || at + end > maxBytes)
            {
                failure = "the header never ends";
                return null;
            }
            var line = Encoding.ASCII.GetString(bytes.Slice(at, end)).TrimEnd('\r');
            at += end + 1;
            if (line.Length == 0) break;
            if (line.StartsWith("FORMAT=", StringComparison.Ordinal)) format = line["FORMAT=".Length..].Trim();
            else if (line.StartsWith("EXPOSURE=", StringComparison.Ordinal) && Floats(line["EXPOSURE=".Length..], 1) is [var e] && e > 0) header._scale /= e;
            else if (line.StartsWith("COLORCORR=", StringComparison.Ordinal) && Floats(line["COLORCORR=".Length..], 3) is [var r, var g, var b] && r > 0 && g > 0 && b > 0)
                header._scale /= new Vector3(r, g, b);
        }
        if (format is not ("32-bit_rle_rgbe" or "32-bit_rle_xyze"))
        {
            failure = $"the pixel format \"{format}\" is not one this reader knows";
            return null;
        }
        header._xyz = format == "32-bit_rle_xyze";
        var lineEnd = bytes[at..].IndexOf((byte)'\n');
        if (lineEnd < 0 || lineEnd > 64 || !header.ReadResolution(Encoding.ASCII.GetString(bytes.Slice(at, lineEnd)).Trim()))
        {
            failure = $"the resolution line is missing or damaged (\"{RadianceHdr.Printable(bytes.Slice(at, Math.Max(lineEnd, 0)))}\")";
            return null;
        }
        header.DataStart = at + lineEnd + 1;
        return header;
    }

    /// <summary>Where the <paramref name="index"/>th pixel of scanline <paramref name="line"/> lies in a picture whose top row is 0.</summary>
    public (int X, int Y) PixelAt(int line, int index)
    {
        var across = _majorReversed ? LineCount - 1 - line : line;
        var along = _minorReversed ? LineLength - 1 - index : index;
        return _columns ? (across, along) : (along, across);
    }

    public Vector3 ToRgb(Vector3 stored)
    {
        var scaled = stored * _scale;
        return _xyz ? Vector3.Max(Vector3.Zero, Vector3.Transform(scaled, XyzToRgb)) : scaled;
    }

    /// <summary>"±A n ±B m": the first axis is the one across scanlines. Rows are counted from the top (−Y first) and columns from the left (+X first).</summary>
    private bool ReadResolution(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[0].Length != 2 || parts[2].Length != 2) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var first) || first <= 0) return false;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var second) || second <= 0) return false;
        var (majorSign, majorAxis, minorSign, minorAxis) = (parts[0][0], parts[0][1], parts[2][0], parts[2][1]);
        if (majorSign is not ('+' or '-') || minorSign is not ('+' or '-')) return false;
        if ((majorAxis, minorAxis) is not (('Y', 'X') or ('X', 'Y'))) return false;
        _columns = majorAxis == 'X';
        _majorReversed = _columns ? majorSign == '-' : majorSign == '+';
        _minorReversed = _columns ? minorSign == '+' : minorSign == '-';
        (LineCount, LineLength) = (first, second);
        Size = _columns ? (first, second) : (second, first);
        return true;
    }

    private static float[]? Floats(string text, int count)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) return null;
        var values = new float[count];
        for (var i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return null;
        return values;
    }
}
