namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// What a captured cube becomes, worked out on a worker thread: its irradiance as spherical
/// harmonics and its specular levels, prefiltered by GGX roughness as the GPU pass does for
/// panoramas (importance-sampled, each sample read from the mip level its share of the lobe
/// covers). On the CPU because a software rasteriser pays far more for the many small passes
/// than this costs beside the frame.
/// </summary>
internal static class CapturedLight
{
    public static (CubeImage Specular, SphericalHarmonics Irradiance) Process(CubeImage capture, int levels, int samples)
    {
        var specular = new CubeImage(capture.Size, levels);
        return (specular, Process(capture, specular, samples));
    }

    /// <summary>Into <paramref name="specular"/> (the capture's size), with <paramref name="capture"/>'s own levels made from its level 0: allocates next to nothing, so a capture leaves no garbage.</summary>
    public static SphericalHarmonics Process(CubeImage capture, CubeImage specular, int samples)
    {
        capture.MakeMipmaps();
        for (var face = 0; face < 6; face++) capture.Face(0, face).CopyTo(specular.Face(0, face));
        for (var level = 1; level < specular.Levels; level++) Prefilter(capture, specular, level, (float)level / (specular.Levels - 1), samples);
        return Irradiance(capture);
    }

    private static void Prefilter(CubeImage source, CubeImage target, int level, float roughness, int samples)
    {
        var a = roughness * roughness;
        var texel = 4 * MathF.PI / (6f * source.Size * source.Size);
        // The samples about +z, with the level each reads: the same for every texel.
        var lobe = new (Vector3 H, float Lod)[samples];
        for (var i = 0; i < samples; i++)
        {
            var h = Ggx.SampleHalfVector(Ggx.Hammersley(i, samples), a);
            var q = h.Z * h.Z * (a * a - 1) + 1;
            var pdf = a * a / (MathF.PI * q * q) / 4;
            lobe[i] = (h, MathF.Max(0, 0.5f * MathF.Log2(1 / (samples * pdf * texel)) + 1));
        }
        var side = target.Side(level);
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                {
                    var n = CubeFaces.Direction(face, x, y, side);
                    var tx = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, n));
                    var ty = Vector3.Cross(n, tx);
                    var (sum, weight) = (Vector3.Zero, 0f);
                    foreach (var (h0, lod) in lobe)
                    {
                        var h = tx * h0.X + ty * h0.Y + n * h0.Z;
                        var l = 2 * h0.Z * h - n;
                        var nDotL = Vector3.Dot(n, l);
                        if (nDotL <= 0) continue;
                        sum += source.Sample(l, lod) * nDotL;
                        weight += nDotL;
                    }
                    target.SetTexel(level, face, x, y, weight > 0 ? sum / weight : Vector3.Zero);
                }
    }

    /// <summary>From the level nearest 16 texels a face: the harmonics hold nothing finer.</summary>
    private static SphericalHarmonics Irradiance(CubeImage cube)
    {
        var level = Math.Clamp(System.Numerics.BitOperations.Log2((uint)cube.Size) - 4, 0, cube.Levels - 1);
        var side = cube.Side(level);
        var sh = new SphericalHarmonics();
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                    sh.Add(CubeFaces.Direction(face, x, y, side), cube.Texel(level, face, x, y), CubeFaces.TexelSolidAngle(x, y, side));
        return sh;
    }
}
