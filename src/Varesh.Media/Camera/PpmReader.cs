namespace Varesh.Media.Camera;

/// <summary>
/// Reads binary PPM pictures (P6, 8 bits a channel) one after another from a stream, as
/// ffmpeg's image pipe writes them, into RGBA pictures. A header that is not P6, or a size
/// beyond any camera's, is damaged data.
/// </summary>
internal sealed class PpmReader(Stream stream)
{
    private const int MaxSide = 8192;

    private byte[] _rgb = [];

    /// <summary>The next picture; null at the end of the stream.</summary>
    public Picture? Next()
    {
        var magic = Token();
        if (magic is null) return null;
        if (magic != "P6") throw new InvalidDataException($"the camera sent \"{magic}\" where a picture should start");
        var width = Number();
        var height = Number();
        var max = Number();
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || max != 255)
            throw new InvalidDataException($"the camera sent a picture of {width} × {height} at depth {max}");
        var size = width * height * 3;
        if (_rgb.Length != size) _rgb = new byte[size];
        stream.ReadExactly(_rgb);
        var picture = new Picture(width, height);
        var rgba = picture.Pixels;
        for (int i = 0, o = 0; i < size; i += 3, o += 4)
        {
            rgba[o] = _rgb[i];
            rgba[o + 1] = _rgb[i + 1];
            rgba[o + 2] = _rgb[i + 2];
            rgba[o + 3] = 255;
        }
        return picture;
    }

    private int Number() =>
        int.TryParse(Token(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new InvalidDataException("the camera sent a damaged picture header");

    /// <summary>The next blank-separated word of the header (ending on the one blank before the pixels); null at the end of the stream.</summary>
    private string? Token()
    {
        var word = new System.Text.StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0) return word.Length > 0 ? throw new EndOfStreamException("the camera's stream ended inside a picture header") : null;
            if (b == '#' && word.Length == 0)
            {
                while (b is >= 0 and not '\n') b = stream.ReadByte();
                continue;
            }
            if (b is ' ' or '\n' or '\r' or '\t')
            {
                if (word.Length > 0) return word.ToString();
                continue;
            }
            if (word.Length > 16) throw new InvalidDataException("the camera sent a damaged picture header");
            word.Append((char)b);
        }
    }
}
