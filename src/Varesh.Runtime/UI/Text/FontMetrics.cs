using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Varesh.Runtime.UI.Text;

/// <summary>
/// Horizontal and vertical metrics of one face, at any size. A font size is the height of the
/// line box (ascent minus descent), the way hosts rasterise a face at a pixel height, so the
/// line box of a text drawn at (x, y) runs from y to y + size and its baseline lies at
/// y + <see cref="Ascent"/>. Glyph values are cached as they are first asked for; any thread may
/// measure (hosts and parallel test runs do).
/// </summary>
public sealed class FontMetrics
{
    private const char Ellipsis = '…';
    private static readonly Lazy<FontMetrics> RegularFace = new(() => Load(FontWeight.Regular));
    private static readonly Lazy<FontMetrics> BoldFace = new(() => Load(FontWeight.Bold));

    private readonly StbTrueType.stbtt_fontinfo? _font;
    private readonly float _ascent;         // of the line box height, 0..1
    private readonly float[] _advances = new float[char.MaxValue + 1];  // of the line box height; NaN until asked
    private readonly ConcurrentDictionary<int, float> _kerning = new();

    private FontMetrics(string? path, StbTrueType.stbtt_fontinfo? font, float ascent)
    {
        FilePath = path;
        _font = font;
        _ascent = ascent;
        Array.Fill(_advances, float.NaN);
    }

    public static FontMetrics For(FontWeight weight) => weight == FontWeight.Bold ? BoldFace.Value : RegularFace.Value;

    /// <summary>The file the metrics come from; null when approximate.</summary>
    public string? FilePath { get; }

    /// <summary>No font file was found: every glyph gets the same rough width.</summary>
    public bool IsApproximate => _font is null;

    /// <summary>Why the face had to be approximated; each engine's UI reports it to its log.</summary>
    public string? LoadWarning { get; private init; }

    public float Ascent(float size) => _ascent * size;

    public float Descent(float size) => (1 - _ascent) * size;

    /// <summary>How far the pen moves for this character.</summary>
    public float Advance(char c, float size)
    {
        var a = _advances[c];
        if (float.IsNaN(a)) _advances[c] = a = MeasureGlyph(c);
        return a * size;
    }

    /// <summary>Adjustment between two neighbouring characters (negative: closer).</summary>
    public float Kerning(char previous, char c, float size)
    {
        if (_font is null) return 0;
        var key = (previous << 16) | c;
        if (!_kerning.TryGetValue(key, out var k))
        {
            k = StbTrueType.stbtt_GetCodepointKernAdvance(_font, previous, c) * UnitScale;
            _kerning[key] = k;
        }
        return k * size;
    }

    /// <summary>Width of a run of text on one line.</summary>
    public float Measure(ReadOnlySpan<char> text, float size) => OffsetOf(text, text.Length, size);

    /// <summary>Distance from the start of the text to the caret before character <paramref name="index"/>.</summary>
    public float OffsetOf(ReadOnlySpan<char> text, int index, float size)
    {
        float x = 0;
        for (var i = 0; i < index && i < text.Length; i++)
        {
            if (i > 0) x += Kerning(text[i - 1], text[i], size);
            x += Advance(text[i], size);
        }
        return x;
    }

    /// <summary>The caret index nearest to <paramref name="x"/> (from the start of the text).</summary>
    public int IndexAt(ReadOnlySpan<char> text, float x, float size)
    {
        float pen = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var step = Advance(text[i], size) + (i > 0 ? Kerning(text[i - 1], text[i], size) : 0);
            if (x < pen + step / 2) return i;
            pen += step;
        }
        return text.Length;
    }

    public const string EllipsisText = "…";

    public float EllipsisWidth(float size) => Advance(Ellipsis, size);

    /// <summary>Font units to line box heights.</summary>
    private float UnitScale { get; init; } = 1;

    private float MeasureGlyph(char c)
    {
        if (_font is null) return c == ' ' ? 0.27f : char.IsControl(c) ? 0 : 0.52f;
        if (char.IsSurrogate(c) || char.IsControl(c)) return 0;
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_font, c);
        int advance, bearing;
        unsafe
        {
            StbTrueType.stbtt_GetGlyphHMetrics(_font, glyph, &advance, &bearing);
        }
        return advance * UnitScale;
    }

    private static FontMetrics Load(FontWeight weight)
    {
        var path = FontLocator.Find(weight);
        string warning;
        if (path is not null)
        {
            try
            {
                var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
                if (font is not null)
                {
                    int ascent, descent, gap;
                    unsafe
                    {
                        StbTrueType.stbtt_GetFontVMetrics(font, &ascent, &descent, &gap);
                    }
                    float height = ascent - descent;
                    if (height > 0) return new FontMetrics(path, font, ascent / height) { UnitScale = 1 / height };
                }
                warning = $"The font file {path} could not be read; text is measured approximately.";
            }
            catch (IOException e)
            {
                warning = $"The font file {path} could not be read ({e.Message}); text is measured approximately.";
            }
        }
        else
        {
            warning = $"No {FontLocator.Family} font was found; text is measured approximately.";
        }
        return new FontMetrics(null, null, 0.76f) { LoadWarning = warning };
    }
}
