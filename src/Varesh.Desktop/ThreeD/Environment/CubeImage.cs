namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A cube map in memory: RGBA floats, six faces a level, faces as <see cref="CubeFaces"/> lays
/// them out (row 0 is a face's t = −1 edge). Sampled trilinearly by direction, for work done
/// off the main thread on a captured cube.
/// </summary>
internal sealed class CubeImage
{
    private readonly float[][] _levels;

    public CubeImage(int size, int levels)
    {
        Size = size;
        _levels = new float[levels][];
        for (var level = 0; level < levels; level++) _levels[level] = new float[6 * Side(level) * Side(level) * 4];
    }

    public int Size { get; }

    public int Levels => _levels.Length;

    public int Side(int level) => Math.Max(1, Size >> level);

    public Span<float> Face(int level, int face)
    {
        var texels = Side(level) * Side(level) * 4;
        return _levels[level].AsSpan(face * texels, texels);
    }

    public Vector3 Texel(int level, int face, int x, int y)
    {
        var side = Side(level);
        var i = ((face * side + y) * side + x) * 4;
        var data = _levels[level];
        return new Vector3(data[i], data[i + 1], data[i + 2]);
    }

    public void SetTexel(int level, int face, int x, int y, Vector3 value)
    {
        var side = Side(level);
        var i = ((face * side + y) * side + x) * 4;
        (_levels[level][i], _levels[level][i + 1], _levels[level][i + 2], _levels[level][i + 3]) = (value.X, value.Y, value.Z, 1);
    }

    /// <summary>Each level the average of 2 × 2 texels of the one above.</summary>
    public void MakeMipmaps()
    {
        for (var level = 1; level < Levels; level++)
            for (var face = 0; face < 6; face++)
                for (var y = 0; y < Side(level); y++)
                    for (var x = 0; x < Side(level); x++)
                    {
                        var (x0, y0, x1, y1) = (2 * x, 2 * y, Math.Min(2 * x + 1, Side(level - 1) - 1), Math.Min(2 * y + 1, Side(level - 1) - 1));
                        SetTexel(level, face, x, y, (Texel(level - 1, face, x0, y0) + Texel(level - 1, face, x1, y0) + Texel(level - 1, face, x0, y1) + Texel(level - 1, face, x1, y1)) / 4);
                    }
    }

    /// <summary>Trilinear: bilinear within a face (clamped at its edges), blended between levels.</summary>
    public Vector3 Sample(Vector3 direction, float lod)
    {
        lod = Math.Clamp(lod, 0, Levels - 1);
        var low = (int)lod;
        var high = Math.Min(low + 1, Levels - 1);
        var (face, s, t) = Locate(direction);
        return Vector3.Lerp(Bilinear(low, face, s, t), Bilinear(high, face, s, t), lod - low);
    }

    /// <summary>The face a direction falls on and where on it (0 to 1 each way), by GL's rule for cube maps.</summary>
    public static (int Face, float S, float T) Locate(Vector3 d)
    {
        var (ax, ay, az) = (MathF.Abs(d.X), MathF.Abs(d.Y), MathF.Abs(d.Z));
        int face;
        float sc, tc, major;
        if (ax >= ay && ax >= az) (face, sc, tc, major) = d.X > 0 ? (0, -d.Z, -d.Y, ax) : (1, d.Z, -d.Y, ax);
        else if (ay >= az) (face, sc, tc, major) = d.Y > 0 ? (2, d.X, d.Z, ay) : (3, d.X, -d.Z, ay);
        else (face, sc, tc, major) = d.Z > 0 ? (4, d.X, -d.Y, az) : (5, -d.X, -d.Y, az);
        return (face, (sc / major + 1) / 2, (tc / major + 1) / 2);
    }

    private Vector3 Bilinear(int level, int face, float s, float t)
    {
        var side = Side(level);
        var x = Math.Clamp(s * side - 0.5f, 0, side - 1);
        var y = Math.Clamp(t * side - 0.5f, 0, side - 1);
        var (x0, y0) = ((int)x, (int)y);
        var (x1, y1) = (Math.Min(x0 + 1, side - 1), Math.Min(y0 + 1, side - 1));
        var (fx, fy) = (x - x0, y - y0);
        var top = Vector3.Lerp(Texel(level, face, x0, y0), Texel(level, face, x1, y0), fx);
        var bottom = Vector3.Lerp(Texel(level, face, x0, y1), Texel(level, face, x1, y1), fx);
        return Vector3.Lerp(top, bottom, fy);
    }
}
