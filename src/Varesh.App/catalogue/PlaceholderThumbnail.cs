namespace Varesh.App.Catalogue;

/// <summary>
/// The picture of a card whose thumbnail is not on the device: the site's arch, quietly, on
/// parchment. Drawn once for each engine, which hands the same picture to every such card.
/// </summary>
public static class PlaceholderThumbnail
{
    private const int Size = 128;

    private static readonly EngineLocal<Picture> Drawn = new(Draw);

    /// <summary>The placeholder of the engine running on this thread.</summary>
    public static Picture Picture => Drawn.Value;

    private static Picture Draw()
    {
        var ground = new Rgba(0xef, 0xe6, 0xd8);
        var arch = new Rgba(0xd9, 0xc5, 0xae);
        var picture = new Picture(Size, Size);
        const float centre = Size / 2f, halfWidth = 30, top = 30, bottom = 104;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - (top + halfWidth);
                // A round-headed arch: a half disc on a rectangle.
                var inside = MathF.Abs(dx) <= halfWidth && y < bottom && (y >= top + halfWidth || dx * dx + dy * dy <= halfWidth * halfWidth);
                picture.SetPixel(x, y, inside ? arch : ground);
            }
        }
        return picture;
    }
}
