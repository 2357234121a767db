namespace Varesh.Media.Gif;

/// <summary>
/// Which pixels each frame must draw. A pixel whose colour stays within the tolerance of the
/// colour last drawn there is left transparent, so the earlier frame shows through; comparing
/// with what was drawn (not with the previous frame) keeps slow fades from drifting away.
/// Each frame is cropped to the rectangle around the pixels it draws.
/// </summary>
internal sealed class FrameChanges
{
    private FrameChanges(bool[][] skip, PixelRect[] rects)
    {
        Skip = skip;
        Rects = rects;
    }

    /// <summary>Per frame, per pixel: true when the pixel is left transparent. Empty for the first frame.</summary>
    public bool[][] Skip { get; }

    public PixelRect[] Rects { get; }

    public static FrameChanges Find(IReadOnlyList<byte[]> frames, int width, int height, int tolerance, int parallelism, CancellationToken cancellation)
    {
        var count = frames.Count;
        var skip = new bool[count][];
        skip[0] = [];
        for (var i = 1; i < count; i++) skip[i] = new bool[width * height];
        var rowMin = new int[count, height];
        var rowMax = new int[count, height];

        // Rows are independent of one another, frames along a row are not: each row walks the frames.
        BackgroundWorkers.For(height, parallelism, y =>
        {
            var reference = new byte[width * 4];
            frames[0].AsSpan(y * width * 4, width * 4).CopyTo(reference);
            for (var f = 1; f < count; f++)
            {
                var row = frames[f].AsSpan(y * width * 4, width * 4);
                var marks = skip[f].AsSpan(y * width, width);
                int first = width, last = -1;
                if (tolerance == 0 && row.SequenceEqual(reference))
                {
                    marks.Fill(true);
                }
                else
                {
                    for (var x = 0; x < width; x++)
                    {
                        var i = x * 4;
                        var same = Math.Abs(row[i] - reference[i]) <= tolerance
                            && Math.Abs(row[i + 1] - reference[i + 1]) <= tolerance
                            && Math.Abs(row[i + 2] - reference[i + 2]) <= tolerance;
                        marks[x] = same;
                        if (same) continue;
                        reference[i] = row[i];
                        reference[i + 1] = row[i + 1];
                        reference[i + 2] = row[i + 2];
                        if (first == width) first = x;
                        last = x;
                    }
                }
                rowMin[f, y] = first;
                rowMax[f, y] = last;
            }
        }, cancellation);

        var rects = new PixelRect[count];
        rects[0] = new PixelRect(0, 0, width, height);
        for (var f = 1; f < count; f++)
        {
            int left = width, right = -1, top = -1, bottom = -1;
            for (var y = 0; y < height; y++)
            {
                if (rowMax[f, y] < 0) continue;
                if (top < 0) top = y;
                bottom = y;
                left = Math.Min(left, rowMin[f, y]);
                right = Math.Max(right, rowMax[f, y]);
            }
            // A frame that changes nothing still needs a pixel to carry its delay.
            rects[f] = top < 0 ? new PixelRect(0, 0, 1, 1) : new PixelRect(left, top, right - left + 1, bottom - top + 1);
        }
        return new FrameChanges(skip, rects);
    }
}
