using StbTrueTypeSharp;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Rasterises the glyphs of one TrueType file at any pixel size, where the size is the height of
/// the line box (ascent minus descent), as the UI's text metrics measure it.
/// </summary>
internal sealed class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _font;

    private FontFace(StbTrueType.stbtt_fontinfo font) => _font = font;

    /// <summary>The face in <paramref name="path"/>, or null when the file cannot be read as a font.</summary>
    public static FontFace? Load(string? path)
    {
        if (path is null) return null;
        try
        {
            var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
            return font is null ? null : new FontFace(font);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Coverage of one character at <paramref name="size"/> pixels, moved right by
    /// <paramref name="shift"/> of a pixel; the offset is from the pen on the baseline to the bitmap's top left.
    /// </summary>
    public unsafe GlyphBitmap Render(char c, float size, float shift)
    {
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(_font, size);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBoxSubpixel(_font, c, scale, scale, shift, 0, &x0, &y0, &x1, &y1);
        var width = Math.Max(0, x1 - x0);
        var height = Math.Max(0, y1 - y0);
        var pixels = new byte[width * height];
        if (width > 0 && height > 0)
            fixed (byte* output = pixels)
                StbTrueType.stbtt_MakeCodepointBitmapSubpixel(_font, output, width, height, width, scale, scale, shift, 0, c);
        return new GlyphBitmap(width, height, x0, y0, pixels);
    }
}
