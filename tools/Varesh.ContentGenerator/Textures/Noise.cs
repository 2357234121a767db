namespace Varesh.ContentGenerator.Textures;

/// <summary>
/// Value noise from an integer hash, the same on every machine for the same seed: no random
/// generator state, so one texture's look never depends on what was drawn before it.
/// </summary>
internal sealed class Noise(int seed)
{
    public float At(Vector3 p)
    {
        var (x, y, z) = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        var f = p - new Vector3(x, y, z);
        var s = f * f * (new Vector3(3) - 2 * f);
        float Corner(int dx, int dy, int dz) => Hash(x + dx, y + dy, z + dz);
        var x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), s.X);
        var x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), s.X);
        var x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), s.X);
        var x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), s.X);
        return Lerp(Lerp(x00, x10, s.Y), Lerp(x01, x11, s.Y), s.Z);
    }

    /// <summary>Octaves of noise, 0 to 1, finer ones weaker.</summary>
    public float Fractal(Vector3 p, int octaves = 4)
    {
        float sum = 0, weight = 0, amplitude = 1;
        for (var o = 0; o < octaves; o++)
        {
            sum += amplitude * At(p);
            weight += amplitude;
            amplitude *= 0.5f;
            p = p * 2.03f + new Vector3(17.1f, 3.7f, 9.3f);
        }
        return sum / weight;
    }

    /// <summary>Noise that wraps around in <paramref name="u"/> (0 to 1), for surfaces turned about an axis.</summary>
    public float Around(float u, float v, float scale, int octaves = 4)
    {
        var angle = MathF.Tau * u;
        var radius = scale / MathF.Tau;
        return Fractal(new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), v * scale), octaves);
    }

    /// <summary>A number from 0 to 1 for a lattice point.</summary>
    public float Hash(int x, int y, int z = 0)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13 | h >> 19) * 5 + 0xE6546B64u;
            h ^= (uint)y * 0xC2B2AE3Du;
            h = (h << 13 | h >> 19) * 5 + 0xE6546B64u;
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
