namespace Varesh.Desktop.Rendering;

/// <summary>
/// Where a picture may have silhouettes for <see cref="EdgeSmoothing"/> to smooth: strips along the
/// edges that can bound what was drawn, and boxes, as quads in pixels from the top left; or
/// everywhere, when a draw could not say where its edges lie. Grows once, then reused frame to frame.
/// </summary>
internal sealed class SmoothingRegions
{
    /// <summary>
    /// Half a strip's width in pixels. A pixel is smoothed when its diagonal neighbours lie on either
    /// side of a silhouette, so within √2 of it; the rest is margin for rounding.
    /// </summary>
    public const float Reach = 2.5f;

    private Vector2[] _corners = new Vector2[1024];
    private int _count;

    public bool Everywhere { get; private set; }

    /// <summary>Four corners a quad, in drawing order.</summary>
    public ReadOnlySpan<Vector2> Corners => _corners.AsSpan(0, _count);

    public void Clear() => (_count, Everywhere) = (0, false);

    public void MarkEverywhere() => Everywhere = true;

    /// <summary>A strip along the edge from <paramref name="a"/> to <paramref name="b"/> (pixels), on a picture <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void AddSegment(Vector2 a, Vector2 b, int width, int height)
    {
        if (Everywhere || !float.IsFinite(a.X + a.Y + b.X + b.Y)) return;
        // Wholly beyond one side of the picture: nothing there to smooth.
        if (MathF.Max(a.X, b.X) < -Reach || MathF.Min(a.X, b.X) > width + Reach || MathF.Max(a.Y, b.Y) < -Reach || MathF.Min(a.Y, b.Y) > height + Reach) return;
        var along = b - a;
        var length = along.Length();
        var d = length > 1e-3f ? along / length * Reach : new Vector2(Reach, 0);
        var n = new Vector2(-d.Y, d.X);
        Add(a - d + n, a - d - n, b + d - n, b + d + n);
    }

    /// <summary>The box, grown by <see cref="Reach"/>.</summary>
    public void AddBox(PixelRect box)
    {
        if (Everywhere || box.IsEmpty) return;
        var (l, t, r, b) = (box.Left - Reach, box.Top - Reach, box.Right + Reach, box.Bottom + Reach);
        Add(new Vector2(l, t), new Vector2(l, b), new Vector2(r, b), new Vector2(r, t));
    }

    private void Add(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (_count + 4 > _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        (_corners[_count], _corners[_count + 1], _corners[_count + 2], _corners[_count + 3]) = (a, b, c, d);
        _count += 4;
    }
}
