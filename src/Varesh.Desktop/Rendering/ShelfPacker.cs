namespace Varesh.Desktop.Rendering;

/// <summary>
/// Places small rectangles (glyphs, corner masks) into a square sheet row by row. Items of
/// similar height share a row; when nothing fits the owner starts the sheet over.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int padding = 1)
{
    private readonly List<Shelf> _shelves = [];
    private int _nextShelfTop;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The top left of a free w × h area, or null when the sheet is full.</summary>
    public (int X, int Y)? Place(int w, int h)
    {
        if (w <= 0 || h <= 0) return (0, 0);
        var paddedW = w + padding;
        var paddedH = h + padding;
        if (paddedW > Width || paddedH > Height) return null;
        // A shelf much taller than the item would waste its height: first try snug shelves, then a new one, then any.
        if (PlaceOnShelf(paddedW, paddedH, snug: true) is { } snug) return snug;
        if (_nextShelfTop + paddedH <= Height)
        {
            _shelves.Add(new Shelf(_nextShelfTop, paddedH, paddedW));
            _nextShelfTop += paddedH;
            return (0, _nextShelfTop - paddedH);
        }
        return PlaceOnShelf(paddedW, paddedH, snug: false);
    }

    private (int X, int Y)? PlaceOnShelf(int paddedW, int paddedH, bool snug)
    {
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height < paddedH || (snug && shelf.Height > paddedH * 2) || shelf.Used + paddedW > Width) continue;
            _shelves[i] = shelf with { Used = shelf.Used + paddedW };
            return (shelf.Used, shelf.Top);
        }
        return null;
    }

    public void Reset()
    {
        _shelves.Clear();
        _nextShelfTop = 0;
    }

    private readonly record struct Shelf(int Top, int Height, int Used);
}
