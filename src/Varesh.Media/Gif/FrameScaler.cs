/*
 * Maps each output pixel back to a point in the source and blends the four pixels around it,
 * across and then down; equal sizes are copied byte for byte.
 */
namespace Varesh.Media.Gif;

/// <summary>Copies a camera frame into a picture of the recording's size, resampled bilinearly when the sizes differ.</summary>
internal static class FrameScaler
{
    public static Picture Copy(byte[] rgba, int width, int height, int toWidth, int toHeight)
    {
        var picture = new Picture(toWidth, toHeight);
        if (width == toWidth && height == toHeight)
        {
            // The recorder releases the camera frame after this call, so the picture needs its own
            // bytes.
            Buffer.BlockCopy(rgba, 0, picture.Pixels, 0, picture.Pixels.Length);
            return picture;
        }
        var output = picture.Pixels;
        var sx = (double)width / toWidth;
        var sy = (double)height / toHeight;
        for (var y = 0; y < toHeight; y++)
        {
            // Aligns pixel centres: shrinking 4 rows to 2 puts row 0 at 0.5, midway between source
            // rows 0 and 1; enlarging 2 to 4 gives -0.25, clamped to 0.
            var fy = Math.Clamp((y + 0.5) * sy - 0.5, 0, height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, height - 1);
            var wy = fy - y0;
            for (var x = 0; x < toWidth; x++)
            {
                var fx = Math.Clamp((x + 0.5) * sx - 0.5, 0, width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, width - 1);
                var wx = fx - x0;
                for (var c = 0; c < 4; c++)
                {
                    var top = rgba[(y0 * width + x0) * 4 + c] * (1 - wx) + rgba[(y0 * width + x1) * 4 + c] * wx;
                    var bottom = rgba[(y1 * width + x0) * 4 + c] * (1 - wx) + rgba[(y1 * width + x1) * 4 + c] * wx;
                    // The weights sum to 1, so the blend stays within 0 to 255 and the cast cannot
                    // wrap.
                    output[(y * toWidth + x) * 4 + c] = (byte)Math.Round(top * (1 - wy) + bottom * wy);
                }
            }
        }
        return picture;
    }
}
