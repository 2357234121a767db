namespace Varesh.Desktop.Rendering;

/// <summary>
/// Coverage of the top-left quarter of a rounded corner, one byte a pixel, so rounded
/// rectangles are drawn from the shared sheet with smooth edges and no extra draw call.
/// The other three corners are the same mask mirrored.
/// </summary>
internal static class CornerMask
{
    /// <param name="radius">Corner radius in pixels; the mask is radius × radius.</param>
    /// <param name="thickness">Ring width for outlines; 0 fills the corner.</param>
    public static byte[] Render(int radius, int thickness)
    {
        var mask = new byte[radius * radius];
        var inner = radius - thickness;
        for (var y = 0; y < radius; y++)
            for (var x = 0; x < radius; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // Distance to the edge, in pixels, is a good estimate of a pixel's coverage near it.
                var coverage = Math.Clamp(radius - distance + 0.5f, 0, 1);
                if (thickness > 0 && inner > 0) coverage -= Math.Clamp(inner - distance + 0.5f, 0, 1);
                mask[y * radius + x] = (byte)MathF.Round(Math.Clamp(coverage, 0, 1) * 255);
            }
        return mask;
    }
}
