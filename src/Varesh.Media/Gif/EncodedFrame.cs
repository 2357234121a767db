namespace Varesh.Media.Gif;

/// <summary>One frame ready to be written: where it goes, its colour table and its LZW codes.</summary>
internal sealed record EncodedFrame(PixelRect Rect, byte[] ColorTable, int TableBits, int TransparentIndex, int MinimumCodeSize, byte[] Codes);
