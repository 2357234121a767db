namespace Varesh.Desktop.Rendering;

/// <summary>
/// Where a picture may have silhouettes for <see cref="EdgeSmoothing"/> to smooth, as a mask of
/// square tiles: strips along the edges that can bound what was drawn and boxes mark the tiles
/// they touch; or everywhere, when a draw could not say where its edges lie. A software
/// rasteriser shades whole blocks, so a few rows of tiles cost far less than many thin strips.
/// Grows once, then reused frame to frame.
/// </summary>
internal sealed class SmoothingRegions
{
    /// <summary>Tiles are this many pixels a side: a multiple of the rasteriser's blocks.</summary>
    public const int Tile = 8;

    /// <summary>
    /// How far from an edge (pixels) a pixel may be smoothed: its diagonal neighbours lie on either
    /// side of a silhouette within √2 of it; the rest is margin for rounding.
    /// </summary>
    public const float Reach = 2.5f;

    /// <summary>An edge is marked at points this far apart (pixels), each with its reach and half the step around it.</summary>
    private const float Step = 4;

    private bool[] _marked = [];
    private PixelRect[] _runs = [];
    private int _columns;
    private int _rows;
    private int _width;
    private int _height;

    public bool Everywhere { get; private set; }

    /// <summary>Whether nothing is marked: the pass has nothing to do.</summary>
    public bool IsEmpty { get; private set; } = true;

    /// <summary>Clears the mask for a picture <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Clear(int width, int height)
    {
        (_width, _height, _columns, _rows) = (width, height, (width + Tile - 1) / Tile, (height + Tile - 1) / Tile);
        if (_marked.Length < _columns * _rows) _marked = new bool[_columns * _rows];
        else Array.Clear(_marked, 0, _columns * _rows);
        (Everywhere, IsEmpty) = (false, true);
    }

    public void MarkEverywhere() => Everywhere = true;

    /// <summary>Whether the pixel at (<paramref name="x"/>, <paramref name="y"/>), from the top left, is in the mask.</summary>
    public bool Covers(int x, int y) => Everywhere || (x >= 0 && y >= 0 && x < _width && y < _height && _marked[y / Tile * _columns + x / Tile]);

    /// <summary>A strip along the edge from <paramref name="a"/> to <paramref name="b"/> (pixels from the top left).</summary>
    public void AddSegment(Vector2 a, Vector2 b)
    {
        if (Everywhere || !float.IsFinite(a.X + a.Y + b.X + b.Y)) return;
        if (!ClipToPicture(ref a, ref b)) return;
        var steps = (int)MathF.Ceiling(Vector2.Distance(a, b) / Step);
        var around = Reach + Step / 2;
        for (var i = 0; i <= steps; i++)
        {
            var p = steps == 0 ? a : Vector2.Lerp(a, b, i / (float)steps);
            Mark(p.X - around, p.Y - around, p.X + around, p.Y + around);
        }
    }

    /// <summary>The box, grown by <see cref="Reach"/>.</summary>
    public void AddBox(PixelRect box)
    {
        if (Everywhere || box.IsEmpty) return;
        Mark(box.Left - Reach, box.Top - Reach, box.Right + Reach, box.Bottom + Reach);
    }

    /// <summary>The runs of marked tiles along each row, as pixel rectangles.</summary>
    public ReadOnlySpan<PixelRect> Runs()
    {
        var count = 0;
        for (var row = 0; row < _rows; row++)
            for (var column = 0; column < _columns; column++)
            {
                if (!_marked[row * _columns + column]) continue;
                var start = column;
                while (column + 1 < _columns && _marked[row * _columns + column + 1]) column++;
                if (count == _runs.Length) Array.Resize(ref _runs, Math.Max(64, count * 2));
                _runs[count++] = new PixelRect(start * Tile, row * Tile, Math.Min((column + 1) * Tile, _width), Math.Min((row + 1) * Tile, _height));
            }
        return _runs.AsSpan(0, count);
    }

    private void Mark(float left, float top, float right, float bottom)
    {
        var (c0, r0) = (Math.Max(0, (int)MathF.Floor(left / Tile)), Math.Max(0, (int)MathF.Floor(top / Tile)));
        var (c1, r1) = (Math.Min(_columns - 1, (int)MathF.Floor(right / Tile)), Math.Min(_rows - 1, (int)MathF.Floor(bottom / Tile)));
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
            {
                _marked[r * _columns + c] = true;
                IsEmpty = false;
            }
    }

    /// <summary>Cuts the edge to the picture grown by the reach (Liang–Barsky); false when none of it is there.</summary>
    private bool ClipToPicture(ref Vector2 a, ref Vector2 b)
    {
        var (t0, t1) = (0f, 1f);
        var d = b - a;
        bool Keep(float p, float q)
        {
            if (p == 0) return q >= 0;
            var t = q / p;
            if (p < 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
            return t0 <= t1;
        }
        if (!Keep(-d.X, a.X + Reach) || !Keep(d.X, _width + Reach - a.X) || !Keep(-d.Y, a.Y + Reach) || !Keep(d.Y, _height + Reach - a.Y)) return false;
        (a, b) = (a + d * t0, a + d * t1);
        return true;
    }
}
