/*
 * Splits each rectangle into straight pieces and corners and queues them on the UiBatch. Fill and
 * Stroke round sizes to whole pixels, ask Corner for a mask, and draw square corners when the
 * radius is 0 or the atlas gives no region. Stroke hands over to Fill when the border would leave
 * no interior. Cached regions are valid for one atlas generation only, so Corner checks it around
 * each lookup.
 */
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Filled and outlined rectangles, square or rounded, as quads of the shared sheet: straight
/// parts from its solid block, corners from cached masks drawn pixel for pixel.
/// </summary>
internal sealed class ShapePainter(Atlas atlas, UiBatch batch)
{
    private const int MaxRadius = 512;
    /// <summary>
    /// Thickness 0 is the filled corner; Stroke uses at least 1, so the two never share a key. A
    /// null region is cached too, so a refused mask isn't rendered again until the generation
    /// changes.
    /// </summary>
    private readonly Dictionary<(int Radius, int Thickness), AtlasRegion?> _corners = [];
    private int _generation = atlas.Generation;

    public void Fill(PixelRect r, float radius, Color color)
    {
        if (r.IsEmpty) return;
        var rad = CornerRadius(r, radius);
        if (rad == 0 || Corner(rad, 0) is not { } corner)
        {
            Solid(r.Left, r.Top, r.Width, r.Height, color);
            return;
        }
        Corners(r, rad, corner, color);
        // The pieces don't overlap, so a translucent colour blends once per pixel: 100 × 40 with
        // radius 10 gives strips of 80 × 10, 100 × 20 and 80 × 10 beside the corners.
        Solid(r.Left + rad, r.Top, r.Width - 2 * rad, rad, color);
        Solid(r.Left, r.Top + rad, r.Width, r.Height - 2 * rad, color);
        Solid(r.Left + rad, r.Bottom - rad, r.Width - 2 * rad, rad, color);
    }

    public void Stroke(PixelRect r, float radius, float thickness, Color color)
    {
        if (r.IsEmpty) return;
        // The + 1 lets odd sizes reach the filled case: a side of 11 allows 6, and 2 * 6 covers
        // it, where 5 would leave a gap.
        var t = Math.Clamp((int)MathF.Round(thickness), 1, Math.Min(r.Width, r.Height) / 2 + 1);
        if (2 * t >= r.Width || 2 * t >= r.Height)
        {
            Fill(r, radius, color);
            return;
        }
        var rad = CornerRadius(r, radius);
        if (rad > 0 && Corner(rad, t) is { } corner)
        {
            Corners(r, rad, corner, color);
            Solid(r.Left + rad, r.Top, r.Width - 2 * rad, t, color);
            Solid(r.Left + rad, r.Bottom - t, r.Width - 2 * rad, t, color);
            Solid(r.Left, r.Top + rad, t, r.Height - 2 * rad, color);
            Solid(r.Right - t, r.Top + rad, t, r.Height - 2 * rad, color);
            return;
        }
        Solid(r.Left, r.Top, r.Width, t, color);
        Solid(r.Left, r.Bottom - t, r.Width, t, color);
        // Sides start below the top bar and stop above the bottom one, so corner pixels aren't
        // blended twice.
        Solid(r.Left, r.Top + t, t, r.Height - 2 * t, color);
        Solid(r.Right - t, r.Top + t, t, r.Height - 2 * t, color);
    }

    /// <summary>
    /// At most half the shorter side, so opposite corners can't overlap: 100 × 15 with radius 20
    /// gives 7.
    /// </summary>
    private static int CornerRadius(PixelRect r, float radius) =>
        Math.Clamp((int)MathF.Round(radius), 0, Math.Min(MaxRadius, Math.Min(r.Width, r.Height) / 2));

    private void Solid(int x, int y, int w, int h, Color color)
    {
        // Strips vanish when corners meet, as in the middle of a 20-pixel-high box with radius 10.
        if (w <= 0 || h <= 0) return;
        batch.Solid(x, y, w, h, color);
    }

    /// <summary>The four corners from one top-left mask, mirrored through negative source sizes.</summary>
    private void Corners(PixelRect r, int rad, AtlasRegion m, Color color)
    {
        var src = new Rectangle(m.X, m.Y, m.Width, m.Height);
        var flipX = src with { Width = -m.Width };
        var flipY = src with { Height = -m.Height };
        var flipXy = new Rectangle(m.X, m.Y, -m.Width, -m.Height);
        batch.Sheet(r.Left, r.Top, rad, rad, src, color);
        batch.Sheet(r.Right - rad, r.Top, rad, rad, flipX, color);
        batch.Sheet(r.Left, r.Bottom - rad, rad, rad, flipY, color);
        batch.Sheet(r.Right - rad, r.Bottom - rad, rad, rad, flipXy, color);
    }

    private AtlasRegion? Corner(int radius, int thickness)
    {
        if (_generation != atlas.Generation)
        {
            _corners.Clear();
            _generation = atlas.Generation;
        }
        if (!_corners.TryGetValue((radius, thickness), out var region))
        {
            region = atlas.Add(radius, radius, CornerMask.Render(radius, thickness));
            // Adding may have started the sheet over; what was just added belongs to the new one.
            if (_generation != atlas.Generation)
            {
                _corners.Clear();
                _generation = atlas.Generation;
            }
            // Stored after the generation check, since clearing later would drop the new entry.
            _corners[(radius, thickness)] = region;
        }
        return region;
    }
}
