using Raylib_cs;
using Varesh.Runtime.UI.Text;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Draws lines of text with glyphs rasterised at the pixel size they are shown at, so text is
/// sharp at any window size. Pen positions come from the UI's own metrics (advances and
/// kerning), so what is drawn lines up with the carets, wrapping and ellipses it worked out.
/// Glyph bitmaps are cached in the shared sheet per face, half-pixel size and third-of-a-pixel
/// horizontal phase.
/// </summary>
internal sealed class TextPainter(Atlas atlas, UiBatch batch)
{
    private const int Phases = 3;
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = [];
    private readonly FontFace?[] _faces = new FontFace?[2];
    private readonly bool[] _loaded = new bool[2];
    private int _generation = atlas.Generation;

    /// <summary>One line of text whose line box has its top left at (<paramref name="left"/>, <paramref name="top"/>), all in canvas pixels.</summary>
    public void Draw(string text, float left, float top, float size, FontWeight weight, Color color)
    {
        if (size <= 0.5f) return;
        var metrics = FontMetrics.For(weight);
        var face = Face(weight, metrics);
        var baseline = MathF.Round(top + metrics.Ascent(size));
        var sizeKey = (int)MathF.Round(size * 2);
        var pen = left;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (i > 0) pen += metrics.Kerning(text[i - 1], c, size);
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && !char.IsSurrogate(c))
            {
                var whole = MathF.Floor(pen);
                var phase = Math.Min((int)((pen - whole) * Phases), Phases - 1);
                if (face is null) Placeholder(whole, baseline, metrics.Advance(c, size), size, color);
                else if (Rasterised(face, new GlyphKey(weight, sizeKey, phase, c)) is { Region: var r } glyph && r.Width > 0)
                {
                    batch.Sheet(whole + glyph.OffsetX, baseline + glyph.OffsetY, r.Width, r.Height, new Rectangle(r.X, r.Y, r.Width, r.Height), color);
                }
            }
            pen += metrics.Advance(c, size);
        }
    }

    /// <summary>Without a font file the UI measures every glyph roughly; show where the text is rather than nothing.</summary>
    private void Placeholder(float x, float baseline, float advance, float size, Color color)
    {
        batch.Solid(x + advance * 0.15f, baseline - size * 0.55f, advance * 0.7f, size * 0.55f, color with { A = (byte)(color.A / 2) });
    }

    private FontFace? Face(FontWeight weight, FontMetrics metrics)
    {
        var index = weight == FontWeight.Bold ? 1 : 0;
        if (!_loaded[index])
        {
            _faces[index] = metrics.IsApproximate ? null : FontFace.Load(metrics.FilePath);
            _loaded[index] = true;
        }
        return _faces[index];
    }

    private Glyph? Rasterised(FontFace face, GlyphKey key)
    {
        if (_generation != atlas.Generation) Forget();
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        var bitmap = face.Render(key.Char, key.HalfPixels / 2f, key.Phase / (float)Phases);
        if (atlas.Add(bitmap.Width, bitmap.Height, bitmap.Coverage) is not { } region) return null;
        // Adding may have started the sheet over; what was just added belongs to the new one.
        if (_generation != atlas.Generation) Forget();
        glyph = new Glyph(region, bitmap.OffsetX, bitmap.OffsetY);
        _glyphs[key] = glyph;
        return glyph;
    }

    private void Forget()
    {
        _glyphs.Clear();
        _generation = atlas.Generation;
    }

    private readonly record struct GlyphKey(FontWeight Weight, int HalfPixels, int Phase, char Char);

    private readonly record struct Glyph(AtlasRegion Region, int OffsetX, int OffsetY);
}
