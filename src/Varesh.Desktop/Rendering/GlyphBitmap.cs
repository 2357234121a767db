namespace Varesh.Desktop.Rendering;

/// <summary>One rasterised glyph: coverage bytes, and where its top left sits from the pen on the baseline.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
