using System.Numerics;
using Varesh.Desktop.ThreeD.Environment;

namespace Varesh.Desktop.Tests.ThreeD.Environment;

public class EnvironmentMathTests
{
    /// <summary>Radiance sampled over every texel of a cube of faces <paramref name="size"/> wide.</summary>
    private static SphericalHarmonics Project(Func<Vector3, Vector3> radiance, int size = 32)
    {
        var sh = new SphericalHarmonics();
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = CubeFaces.Direction(face, x, y, size);
                    sh.Add(d, radiance(d), CubeFaces.TexelSolidAngle(x, y, size));
                }
        return sh;
    }

    [Fact]
    public void UniformLightGivesItsOwnRadianceOnEverySide()
    {
        var projected = Project(_ => new Vector3(0.25f, 1, 2));
        var uniform = SphericalHarmonics.Uniform(new Vector3(0.25f, 1, 2));

        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 2, -3)) })
        {
            Assert.True(Vector3.Distance(projected.Evaluate(n), new Vector3(0.25f, 1, 2)) < 0.02f, $"{projected.Evaluate(n)} facing {n}");
            Assert.True(Vector3.Distance(uniform.Evaluate(n), new Vector3(0.25f, 1, 2)) < 1e-4f, $"{uniform.Evaluate(n)} facing {n}");
        }
    }

    [Theory]
    [InlineData(1f, 0.667f)]    // facing the sky: ∫ cos² over the hemisphere, over π
    [InlineData(0f, 0.25f)]     // sideways
    [InlineData(-1f, 0f)]       // facing the ground, which sends nothing
    public void SkyLightFallsOffAsTheCosineLobeSays(float up, float expected)
    {
        var sky = Project(d => new Vector3(MathF.Max(0, d.Y)));
        var normal = Vector3.Normalize(new Vector3(MathF.Sqrt(1 - up * up), up, 0));

        // Three bands of harmonics hold irradiance within a few percent.
        Assert.InRange(sky.Evaluate(normal).X, expected - 0.04f, expected + 0.04f);
    }

    [Theory]
    [InlineData(0, 0.5f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 0f, 0f)]
    [InlineData(0.75f, 0.5f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0f, 0f, -1f)]
    [InlineData(0.3f, 0f, 0f, 1f, 0f)]
    public void PanoramaPixelsLookWhereGltfViewersLook(float u, float v, float gltfX, float gltfY, float gltfZ)
    {
        // u = atan2(z, x)/2π + ½ in glTF's space, the top row up; GL world has glTF's x and z negated.
        var expected = u == 0 ? new Vector3(-1, 0, 0) : new Vector3(gltfX, gltfY, gltfZ);
        var gl = Equirectangular.Direction(u, v);

        Assert.True(Vector3.Distance(new Vector3(-gl.X, gl.Y, -gl.Z), expected) < 1e-3f, $"({u}, {v}) looks along {gl} in GL world");
    }

    [Fact]
    public void CubeTexelsCoverTheSphereOnceWithFacesAsGlSamplesThem()
    {
        var total = 0f;
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++) total += CubeFaces.TexelSolidAngle(x, y, 16);
        Assert.InRange(total, 4 * MathF.PI * 0.99f, 4 * MathF.PI * 1.01f);

        // GL's rule: +x's face has s along −z and t along −y; +y's has s along +x and t along +z.
        Assert.True(Vector3.Distance(CubeFaces.Direction(0, 15, 0, 16), Vector3.Normalize(new Vector3(1, 0.94f, -0.94f))) < 0.01f);
        Assert.True(Vector3.Distance(CubeFaces.Direction(2, 15, 15, 16), Vector3.Normalize(new Vector3(0.94f, 1, 0.94f))) < 0.01f);
    }

    [Fact]
    public void ACubeImageFindsEachTexelWhereTheFacesLieAndSamplesItBack()
    {
        var image = new CubeImage(8, 1);
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++)
                {
                    var (found, s, t) = CubeImage.Locate(CubeFaces.Direction(face, x, y, 8));
                    Assert.Equal((face, (x + 0.5f) / 8, (y + 0.5f) / 8), (found, MathF.Round(s, 4), MathF.Round(t, 4)));
                    image.SetTexel(0, face, x, y, new Vector3(face, x, y));
                }
        Assert.Equal(new Vector3(2, 5, 1), image.Sample(CubeFaces.Direction(2, 5, 1, 8), 0));
    }

    [Fact]
    public void ACapturedCubeIsPrefilteredFromSharpToBlurredAndKeepsUniformLight()
    {
        // Light from above only: the mirror level is dark sideways, the roughest sees some of the sky there.
        var capture = new CubeImage(32, EnvironmentMaps.Levels(32, 1));
        for (var face = 0; face < 6; face++)
            for (var y = 0; y < 32; y++)
                for (var x = 0; x < 32; x++) capture.SetTexel(0, face, x, y, new Vector3(CubeFaces.Direction(face, x, y, 32).Y > 0.5f ? 1 : 0.2f));

        var (specular, irradiance) = CapturedLight.Process(capture, EnvironmentMaps.Levels(32), samples: 64);

        var sideways = Vector3.Normalize(new Vector3(1, 0.3f, 0));
        Assert.Equal(0.2f, specular.Sample(sideways, 0).X, 3);
        Assert.InRange(specular.Sample(sideways, specular.Levels - 1).X, 0.3f, 0.8f);
        Assert.True(irradiance.Evaluate(Vector3.UnitY).X > irradiance.Evaluate(-Vector3.UnitY).X + 0.3f);
    }

    [Theory]
    [InlineData(1f, 0.02f, 0.97f, 1.0f, 0f, 0.01f)]     // a smooth surface seen face on reflects F₀
    [InlineData(0.05f, 0.02f, 0.0f, 0.6f, 0.3f, 1.0f)]  // at grazing angles Fresnel takes over
    [InlineData(1f, 1f, 0.297f, 0.317f, 0f, 0.03f)]     // fully rough, face on: A = 1 − ln 2 in closed form
    public void TheSplitSumTableHoldsTheKnownScaleAndBias(float nDotV, float roughness, float aMin, float aMax, float bMin, float bMax)
    {
        var ab = BrdfTable.Integrate(nDotV, roughness);

        Assert.InRange(ab.X, aMin, aMax);
        Assert.InRange(ab.Y, bMin, bMax);
    }

    [Fact]
    public void TheSplitSumTableNeverReflectsMoreThanArrives()
    {
        Assert.All(BrdfTable.Values, ab => Assert.True(ab.X >= 0 && ab.Y >= 0 && ab.X + ab.Y <= 1.01f, $"{ab}"));
        // Rougher is dimmer, seen face on.
        Assert.True(BrdfTable.At(BrdfTable.Size - 1, 0).X > BrdfTable.At(BrdfTable.Size - 1, BrdfTable.Size - 1).X);
    }

    [Fact]
    public void A_small_bright_sun_in_a_panorama_lights_both_sides_as_the_cosine_integral_says()
    {
        // A dim uniform sky and a sun of a few texels, far brighter than all the sky together.
        var panorama = new Varesh.Content.Imaging.HdrPicture(256, 128);
        for (var i = 0; i < panorama.Pixels.Length; i++) panorama.Pixels[i] = 0.5f;
        foreach (var (x, y) in new[] { (40, 30), (41, 30), (40, 31), (41, 31) })
            for (var c = 0; c < 3; c++) panorama.Pixels[(y * 256 + x) * 3 + c] = 40_000;
        var irradiance = EnvironmentMaps.PanoramaIrradiance(panorama);
        var sun = Vector3.Normalize(Equirectangular.Direction(41f / 256, 31f / 128));

        foreach (var n in new[] { sun, -sun, Vector3.Normalize(sun + Vector3.Cross(sun, Vector3.UnitY)), Vector3.UnitY, -Vector3.UnitY })
        {
            var exact = Vector3.Zero;
            for (var y = 0; y < panorama.Height; y++)
                for (var x = 0; x < panorama.Width; x++)
                {
                    var d = Equirectangular.Direction((x + 0.5f) / panorama.Width, (y + 0.5f) / panorama.Height);
                    var solidAngle = 2 * MathF.PI / panorama.Width * (MathF.PI / panorama.Height) * MathF.Sin((y + 0.5f) / panorama.Height * MathF.PI);
                    exact += panorama.GetPixel(x, y) * (MathF.Max(Vector3.Dot(d, n), 0) * solidAngle / MathF.PI);
                }
            var got = irradiance.Evaluate(n);
            Assert.True(MathF.Abs(got.Y - exact.Y) <= 0.05f * exact.Y + 0.01f, $"{got.Y} against {exact.Y} facing {n}");
        }
    }
}
