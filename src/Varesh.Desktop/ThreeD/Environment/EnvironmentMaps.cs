using System.Numerics;
using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Makes <see cref="EnvironmentLighting"/>s on the GPU and owns what they share: the passes'
/// shaders and framebuffer (made when first needed) and the split-sum table's texture (the table itself is computed once
/// per process). Everything here is load-time work. Main thread, with the window open.
/// </summary>
internal sealed class EnvironmentMaps : IDisposable
{
    /// <summary>The smallest level kept: below 8 texels a face, the roughest lobes gain nothing.</summary>
    private const int SmallestLevel = 8;
    private const int PanoramaSamples = 64;

    private readonly CubeMapGl _gl = CubeMapGl.Get();
    // Only panoramas need the GPU passes: the AR view's first frame compiles no shader for them.
    private CubePasses? _passes;
    private readonly Texture2D _brdf = UploadBrdf();

    /// <summary>The same light from every direction: the furnace, and the fallback where no map is given.</summary>
    public EnvironmentLighting Uniform(Vector3 radiance)
    {
        var faces = new CubeImage(1, 1);
        for (var face = 0; face < 6; face++) faces.SetTexel(0, face, 0, 0, radiance);
        return new EnvironmentLighting(SphericalHarmonics.Uniform(radiance), _gl.NewCube(1, 1, faces), 1, 1, _brdf, Unload);
    }

    /// <summary>From an equirectangular panorama (see <see cref="Equirectangular"/>): faces a quarter of its width, at most 512 texels.</summary>
    public unsafe EnvironmentLighting FromPanorama(HdrPicture panorama)
    {
        var size = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, panorama.Width / 4)), 16, 512);
        var sunless = new HdrPicture(panorama.Width, panorama.Height);
        var irradiance = PanoramaIrradiance(panorama, sunless);
        uint texture;
        fixed (float* pixels = sunless.Pixels) texture = Rlgl.LoadTexture(pixels, panorama.Width, panorama.Height, PixelFormat.UncompressedR32G32B32, 1);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        var source = _gl.NewCube(size, Levels(size, 1));
        try
        {
            Passes.FromPanorama(texture, source, size);
            _gl.GenerateMipmaps(source);
            return FromCube(source, size, irradiance, PanoramaSamples);
        }
        finally
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadTexture(source);
        }
    }

    /// <summary>From a capture worked out on the CPU (<see cref="CapturedLight"/>) whose levels were uploaded into <paramref name="specularCube"/>, which it now owns.</summary>
    public EnvironmentLighting FromCaptured(uint specularCube, int size, int levels, SphericalHarmonics irradiance) =>
        new(irradiance, specularCube, size, levels, _brdf, Unload);

    /// <summary>Mip levels from <paramref name="size"/> down to <see cref="SmallestLevel"/>, or all of them for the source of a prefilter.</summary>
    public static int Levels(int size, int smallest = SmallestLevel) =>
        Math.Max(1, System.Numerics.BitOperations.Log2((uint)Math.Max(1, size)) - System.Numerics.BitOperations.Log2((uint)smallest) + 1);

    /// <summary>Prefilters <paramref name="source"/>, whose mip levels are made.</summary>
    private EnvironmentLighting FromCube(uint source, int size, SphericalHarmonics irradiance, int samples)
    {
        var levels = Levels(size);
        var specular = _gl.NewCube(size, levels);
        Passes.Prefilter(source, size, specular, size, levels, samples);
        return new EnvironmentLighting(irradiance, specular, size, levels, _brdf, Unload);
    }

    /// <summary>Each pixel's light weighted by the solid angle it covers (its row's sin θ).</summary>
    private CubePasses Passes => _passes ??= new CubePasses();

    /// <summary>
    /// A sun's texels (far brighter than the map's mean, near its brightest texel) go to the
    /// harmonics' concentrated light, the rest to the coefficients: nine of them alone give a
    /// garden's sunlit side two thirds of its light and its shaded side none. <paramref name="sunless"/>,
    /// when given (the panorama's size), gets the panorama with the sun's texels as bright as the
    /// sky about them: the reflections' source, which then leaves the sun to the shader's own light.
    /// </summary>
    internal static SphericalHarmonics PanoramaIrradiance(HdrPicture panorama, HdrPicture? sunless = null)
    {
        var sh = new SphericalHarmonics();
        var (w, h) = (panorama.Width, panorama.Height);
        var pixelAngle = 2 * MathF.PI / w * (MathF.PI / h);
        float SolidAngle(int y) => pixelAngle * MathF.Sin((y + 0.5f) / h * MathF.PI);
        Vector3 Direction(int x, int y) => Equirectangular.Direction((x + 0.5f) / w, (y + 0.5f) / h);
        var (brightest, brightestAt, mean) = (0f, Vector3.UnitY, 0d);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var luminance = SphericalHarmonics.Luminance(panorama.GetPixel(x, y));
                mean += luminance * SolidAngle(y) / (4 * Math.PI);
                if (luminance > brightest) (brightest, brightestAt) = (luminance, Direction(x, y));
            }
        var threshold = Math.Max(brightest / 1000, (float)(SunOverMean * mean));
        var sun = new List<(int X, int Y, Vector3 Direction, float Power, float Width)>();
        var (around, aroundAngle) = (Vector3.Zero, 0f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (radiance, direction) = (panorama.GetPixel(x, y), Direction(x, y));
                sunless?.SetPixel(x, y, radiance);
                var nearSun = Vector3.Dot(direction, brightestAt) > SunCone;
                if (SphericalHarmonics.Luminance(radiance) > threshold && nearSun)
                {
                    sh.AddLight(direction, radiance * SolidAngle(y));
                    sun.Add((x, y, direction, SphericalHarmonics.Luminance(radiance) * SolidAngle(y), MathF.Sqrt(SolidAngle(y))));
                    continue;
                }
                sh.Add(direction, radiance, SolidAngle(y));
                if (nearSun) (around, aroundAngle) = (around + radiance * SolidAngle(y), aroundAngle + SolidAngle(y));
            }
        sh.LightRadius = DiscRadius(sun, sh.LightDirection);
        var sky = aroundAngle > 0 ? around / aroundAngle : Vector3.Zero;
        foreach (var texel in sun) sunless?.SetPixel(texel.X, texel.Y, sky);
        return sh;
    }

    /// <summary>
    /// The radius of the even disc that spreads its light as far from <paramref name="centre"/> as
    /// these texels do (the same mean squared angle, R²/2), each texel counted with its own width:
    /// what softens the sun's shadows.
    /// </summary>
    private static float DiscRadius(List<(int X, int Y, Vector3 Direction, float Power, float Width)> texels, Vector3 centre)
    {
        var (moment, power) = (0f, 0f);
        foreach (var (_, _, direction, p, width) in texels)
        {
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(direction, centre), -1, 1));
            // A square texel of this width spreads its own light by width²/6 about its centre.
            moment += p * (angle * angle + width * width / 6);
            power += p;
        }
        return power > 0 ? MathF.Sqrt(2 * moment / power) : 0;
    }

    /// <summary>How much brighter than the map's mean a texel of a sun is, and how far (cos 10°) from the brightest.</summary>
    private const double SunOverMean = 50;

    private static readonly float SunCone = MathF.Cos(10 * MathF.PI / 180);

    private static unsafe Texture2D UploadBrdf()
    {
        var values = BrdfTable.Values;
        var rgb = new float[values.Length * 3];
        for (var i = 0; i < values.Length; i++) (rgb[i * 3], rgb[i * 3 + 1]) = (values[i].X, values[i].Y);
        uint id;
        fixed (float* p = rgb) id = Rlgl.LoadTexture(p, BrdfTable.Size, BrdfTable.Size, PixelFormat.UncompressedR32G32B32, 1);
        foreach (var (parameter, value) in new[] { (Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR), (Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR), (Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP), (Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP) })
            Rlgl.TextureParameters(id, parameter, value);
        return new Texture2D { Id = id, Width = BrdfTable.Size, Height = BrdfTable.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32 };
    }

    private static void Unload(uint texture) => Rlgl.UnloadTexture(texture);

    public void Dispose()
    {
        _passes?.Dispose();
        Rlgl.UnloadTexture(_brdf.Id);
    }
}
