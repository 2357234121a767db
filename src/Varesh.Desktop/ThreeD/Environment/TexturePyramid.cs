using System.Runtime.CompilerServices;
using Varesh.Content.Imaging;
using Varesh.Content.Models;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A picture as linear RGBA floats with its mip levels (each the mean of 2 × 2 texels of the one
/// above), sampled trilinearly with a material's wrapping: what the capture's rasteriser reads a
/// texture through. The largest level is at most <see cref="LargestSide"/> texels a side: a cube
/// face 64 texels wide seldom shows finer. Made once per picture (and version), on whichever
/// thread first asks; a picture is not changed while a capture reads it.
/// </summary>
internal sealed class TexturePyramid
{
    public const int LargestSide = 128;

    private static readonly float[] Decode = Enumerable.Range(0, 256).Select(i => ColorSpace.ToLinear((byte)i)).ToArray();
    private static readonly ConditionalWeakTable<Picture, TexturePyramid> Colour = [];
    private static readonly ConditionalWeakTable<Picture, TexturePyramid> Data = [];

    private readonly Level[] _levels;
    private readonly int _version;

    private TexturePyramid(Picture picture, bool srgb)
    {
        _version = picture.Version;
        var levels = new List<Level> { Level.From(picture, srgb) };
        while (levels[^1].Width > LargestSide || levels[^1].Height > LargestSide) levels[^1] = levels[^1].Halved();
        while (levels[^1].Width > 1 || levels[^1].Height > 1) levels.Add(levels[^1].Halved());
        _levels = [.. levels];
    }

    /// <summary>The pyramid of <paramref name="picture"/>: colours decoded from sRGB, or (<paramref name="srgb"/> false) data read as it is, such as occlusion.</summary>
    public static TexturePyramid Of(Picture picture, bool srgb)
    {
        var table = srgb ? Colour : Data;
        if (table.TryGetValue(picture, out var made) && made._version == picture.Version) return made;
        made = new TexturePyramid(picture, srgb);
        table.AddOrUpdate(picture, made);
        return made;
    }

    public int Width => _levels[0].Width;

    public int Height => _levels[0].Height;

    /// <summary>At <paramref name="uv"/> (v down the picture), <paramref name="lod"/> levels below the largest.</summary>
    public Vector4 Sample(Vector2 uv, float lod, TextureSampling sampling)
    {
        lod = Math.Clamp(lod, 0, _levels.Length - 1);
        var low = (int)lod;
        var sample = _levels[low].Bilinear(uv, sampling);
        return low + 1 < _levels.Length && lod > low ? Vector4.Lerp(sample, _levels[low + 1].Bilinear(uv, sampling), lod - low) : sample;
    }

    private sealed class Level(int width, int height, Vector4[] texels)
    {
        public int Width => width;

        public int Height => height;

        public static Level From(Picture picture, bool srgb)
        {
            var texels = new Vector4[picture.Width * picture.Height];
            var bytes = picture.Pixels;
            for (var i = 0; i < texels.Length; i++)
            {
                var (r, g, b, a) = (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
                texels[i] = srgb ? new Vector4(Decode[r], Decode[g], Decode[b], a / 255f) : new Vector4(r, g, b, a) / 255f;
            }
            return new Level(picture.Width, picture.Height, texels);
        }

        public Level Halved()
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var texels = new Vector4[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var (x0, y0) = (Math.Min(2 * x, width - 1), Math.Min(2 * y, height - 1));
                    var (x1, y1) = (Math.Min(x0 + 1, width - 1), Math.Min(y0 + 1, height - 1));
                    texels[y * w + x] = (At(x0, y0) + At(x1, y0) + At(x0, y1) + At(x1, y1)) / 4;
                }
            return new Level(w, h, texels);
        }

        public Vector4 Bilinear(Vector2 uv, TextureSampling sampling)
        {
            var (x, y) = (uv.X * width - 0.5f, uv.Y * height - 0.5f);
            var (fx, fy) = (MathF.Floor(x), MathF.Floor(y));
            var (x0, y0) = ((int)fx, (int)fy);
            var (tx, ty) = (x - fx, y - fy);
            var (xa, xb) = (Wrap(x0, width, sampling.WrapU), Wrap(x0 + 1, width, sampling.WrapU));
            var (ya, yb) = (Wrap(y0, height, sampling.WrapV), Wrap(y0 + 1, height, sampling.WrapV));
            return Vector4.Lerp(Vector4.Lerp(At(xa, ya), At(xb, ya), tx), Vector4.Lerp(At(xa, yb), At(xb, yb), tx), ty);
        }

        private Vector4 At(int x, int y) => texels[y * width + x];

        private static int Wrap(int i, int size, TextureWrap wrap)
        {
            switch (wrap)
            {
                case TextureWrap.ClampToEdge:
                    return Math.Clamp(i, 0, size - 1);
                case TextureWrap.MirroredRepeat:
                    var period = ((i % (2 * size)) + 2 * size) % (2 * size);
                    return period < size ? period : 2 * size - 1 - period;
                default:
                    return ((i % size) + size) % size;
            }
        }
    }
}
