using System.Numerics;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.Support.Canvas;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>The physically based look, checked in pixels: a camera at the origin looks along +z with a 60° view.</summary>
[Collection(WindowCollection.Name)]
public class LitShaderTests(WindowThread window)
{
    private static readonly Rgba Sky = new(40, 60, 230);

    /// <summary>Canvas pixels a scene unit spans at one metre, for a target shown 400 pixels high with a 60° view.</summary>
    private static readonly float PixelsPerUnit = 200 / MathF.Tan(MathF.PI / 6);

    private Picture Render(Action<I3DPainter> draw, int size = 100) => TestMeshes.Render(window, p => { Camera(p); draw(p); }, Sky, size);

    private static (int X, int Y) OnScreen(Vector3 p) => ((int)MathF.Round(200 + p.X / p.Z * PixelsPerUnit), (int)MathF.Round(200 - p.Y / p.Z * PixelsPerUnit));

    private static float Linear(Rgba c) => (ColorSpace.ToLinear(c.R) + ColorSpace.ToLinear(c.G) + ColorSpace.ToLinear(c.B)) / 3;

    [DisplayTheory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AWhiteRoughSphereInAUniformEnvironmentIsUniform(float metallic)
    {
        var sphere = Sphere(new MeshMaterial { BaseColor = Rgba.White, MetallicFactor = metallic, RoughnessFactor = 1 });
        var pixels = Render(p =>
        {
            p.SetToneMapping(ToneMapping.None);
            p.SetLight(Vector3.UnitZ, Rgba.Black, new Rgba(188, 188, 188));
            p.DrawMesh(sphere, Matrix4x4.CreateTranslation(0, 0, 4));
        }, size: 400);

        // The disc inside 90 % of the sphere's outline, which is about 90 pixels in radius.
        var seen = new List<float>();
        for (var y = 120; y <= 280; y += 4)
            for (var x = 120; x <= 280; x += 4)
                if ((x - 200) * (x - 200) + (y - 200) * (y - 200) < 81 * 81) seen.Add(Linear(pixels.GetPixel(x, y)));
        var mean = seen.Average();
        Assert.InRange(mean, 0.45f, 0.55f);
        Assert.All(seen, v => Assert.InRange(v, mean * 0.98f, mean * 1.02f));
    }

    [DisplayFact]
    public void AGlossyDielectricReflectsMoreTowardsItsRim()
    {
        var sphere = Sphere(new MeshMaterial { BaseColor = Rgba.Black, RoughnessFactor = 0.2f });
        var pixels = Render(p =>
        {
            p.SetToneMapping(ToneMapping.None);
            p.SetLight(Vector3.UnitZ, Rgba.Black, Rgba.White);
            p.DrawMesh(sphere, Matrix4x4.CreateTranslation(0, 0, 4));
        }, size: 400);

        var outward = new[] { 0f, 0.5f, 0.75f, 0.9f }.Select(f => Linear(pixels.GetPixel(200 + (int)(f * 90), 200))).ToList();

        // Near head-on Schlick's term barely moves, so neighbours may share a byte; towards the rim it climbs.
        Assert.True(outward.Zip(outward.Skip(1)).All(pair => pair.Second >= pair.First) && outward[^1] > 2 * outward[0], $"from the centre out: {string.Join(", ", outward)}");
        Assert.InRange(outward[0], 0.02f, 0.08f); // about 4 % head on
    }

    [DisplayFact]
    public void RougherMetalSpreadsTheLampsHighlightDimmer()
    {
        var roughness = new[] { 0.3f, 0.45f, 0.6f, 0.75f, 0.9f };
        var centres = roughness.Select((_, i) => new Vector3(-1.6f + 0.8f * i, 0, 4)).ToArray();
        var pixels = Render(p =>
        {
            p.SetToneMapping(ToneMapping.None);
            p.SetLight(Vector3.UnitZ, new Rgba(47, 47, 47), Rgba.Black);
            for (var i = 0; i < roughness.Length; i++)
                p.DrawMesh(Sphere(new MeshMaterial { BaseColor = Rgba.White, MetallicFactor = 1, RoughnessFactor = roughness[i] }),
                    Matrix4x4.CreateScale(0.35f) * Matrix4x4.CreateTranslation(centres[i]));
        }, size: 400);

        // Red, of which the sky has little.
        var peaks = centres.Select(c =>
        {
            var (cx, cy) = OnScreen(c);
            var peak = 0f;
            for (var y = cy - 25; y <= cy + 25; y++)
                for (var x = cx - 25; x <= cx + 25; x++) peak = MathF.Max(peak, ColorSpace.ToLinear(pixels.GetPixel(x, y).R));
            return peak;
        }).ToList();

        Assert.True(peaks.Zip(peaks.Skip(1)).All(pair => pair.Second < pair.First), $"peaks from smooth to rough: {string.Join(", ", peaks)}");
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(50)]
    [InlineData(128)]
    [InlineData(200)]
    [InlineData(254)]
    [InlineData(255)]
    public void SrgbColoursComeBackAsTheyWentInThroughLinearLight(byte level)
    {
        // One sRGB colour by three ways in: the material's factor, a texture and vertex colours.
        var colour = new Rgba(level, (byte)(level / 2), (byte)(255 - level));
        var picture = new Picture(1, 1);
        picture.SetPixel(0, 0, colour);
        var factor = Square(new MeshMaterial { BaseColor = colour, Unlit = true }, size: 0.3f);
        var texture = Square(new MeshMaterial { Texture = picture, Unlit = true }, size: 0.3f);
        var vertex = new Mesh(factor.Positions, [0, 1, 2, 0, 2, 3], null, null, new MeshMaterial { Unlit = true }, [colour, colour, colour, colour]);
        var pixels = Render(p =>
        {
            p.DrawMesh(factor, Matrix4x4.CreateTranslation(-0.4f, 0, 0));
            p.DrawMesh(texture, Matrix4x4.Identity);
            p.DrawMesh(vertex, Matrix4x4.CreateTranslation(0.4f, 0, 0));
        });

        foreach (var x in new[] { -0.4f, 0, 0.4f })
        {
            var (px, py) = OnScreen(new Vector3(x, 0, 2));
            AssertColor(colour, pixels.GetPixel(px, py), tolerance: 1);
        }
    }

    [DisplayTheory]
    [InlineData(0.5f, ToneMapping.None, 1f, 188)]
    [InlineData(0.25f, ToneMapping.None, 2f, 188)]
    [InlineData(4f, ToneMapping.None, 1f, 255)]
    [InlineData(0.02f, ToneMapping.Neutral, 1f, 8)]    // the toe darkens near-black
    [InlineData(0.5f, ToneMapping.Neutral, 1f, 181)]
    [InlineData(1f, ToneMapping.Neutral, 1f, 240)]     // white rolls off
    [InlineData(4f, ToneMapping.Neutral, 1f, 253)]     // far past white still keeps below it
    public void LightIsExposedThenToneMappedThenEncoded(float emitted, ToneMapping toneMapping, float exposure, byte shown)
    {
        var glowing = Square(new MeshMaterial { BaseColor = Rgba.Black, EmissiveFactor = new Vector3(emitted) });

        var pixels = Render(p =>
        {
            p.SetToneMapping(toneMapping, exposure);
            p.SetLight(Vector3.UnitZ, Rgba.Black, Rgba.Black);
            p.DrawMesh(glowing, Matrix4x4.Identity);
        });

        AssertColor(new Rgba(shown, shown, shown), pixels.GetPixel(200, 200), tolerance: 1);
    }

    [DisplayTheory]
    [InlineData(AlphaMode.Opaque, 64, true)]
    [InlineData(AlphaMode.Mask, 127, false)]   // just under the cutoff of 0.5
    [InlineData(AlphaMode.Mask, 128, true)]    // just over it
    [InlineData(AlphaMode.Blend, 128, true)]
    public void AlphaIsIgnoredCutOrBlendedAsTheMaterialSays(AlphaMode mode, byte alpha, bool drawn)
    {
        var picture = new Picture(1, 1);
        picture.SetPixel(0, 0, new Rgba(255, 255, 255, alpha));
        var square = Square(new MeshMaterial { Texture = picture, Unlit = true, AlphaMode = mode, AlphaCutoff = 0.5f });

        var seen = Render(p => p.DrawMesh(square, Matrix4x4.Identity)).GetPixel(200, 200);

        var a = alpha / 255f;
        var expected = !drawn ? Sky
            : mode == AlphaMode.Blend ? new Rgba((byte)MathF.Round(Sky.R + (255 - Sky.R) * a), (byte)MathF.Round(Sky.G + (255 - Sky.G) * a), (byte)MathF.Round(Sky.B + (255 - Sky.B) * a))
            : Rgba.White;
        AssertColor(expected, seen);
    }

    [DisplayFact]
    public void BlendedMeshesAreDrawnFarthestFirstWhateverTheOrderGiven()
    {
        var near = Square(new MeshMaterial { BaseColor = new Rgba(255, 0, 0, 128), Unlit = true, AlphaMode = AlphaMode.Blend }, size: 0.6f);
        var far = Square(new MeshMaterial { BaseColor = new Rgba(0, 0, 255, 128), Unlit = true, AlphaMode = AlphaMode.Blend }, size: 1.2f, distance: 3);

        var seen = Render(p =>
        {
            p.DrawMesh(near, Matrix4x4.Identity);
            p.DrawMesh(far, Matrix4x4.Identity);
        }).GetPixel(200, 200);

        static float Over(float top, float under) => under + (top - under) * (128 / 255f);
        var expected = new Rgba((byte)MathF.Round(Over(255, Over(0, Sky.R))), (byte)MathF.Round(Over(0, Over(0, Sky.G))), (byte)MathF.Round(Over(0, Over(255, Sky.B))));
        AssertColor(expected, seen);
    }

    [DisplayTheory]
    [InlineData(1f, true)]    // the lamp shines from the viewer onto the face seen
    [InlineData(-1f, false)]  // it shines onto the other face
    public void TheBackOfADoubleSidedSurfaceIsLitAsItsOwnSide(float along, bool lit)
    {
        var turned = Matrix4x4.CreateTranslation(0, 0, -2) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, 2);
        var square = Square(new MeshMaterial { BaseColor = Rgba.White, DoubleSided = true });

        var seen = Render(p =>
        {
            p.SetToneMapping(ToneMapping.None);
            p.SetLight(new Vector3(0, 0, along), Rgba.White, Rgba.Black);
            p.DrawMesh(square, turned);
        }).GetPixel(200, 200);

        Assert.True(lit ? seen.R > 240 : seen.R < 10, $"saw {seen}");
    }

    [DisplayTheory]
    [InlineData(0.5f, 0f, 0f, 1f, 1f)]   // moved half a checker along u
    [InlineData(0f, 0.5f, 0f, 1f, 1f)]   // and along v
    [InlineData(0f, 0f, 0f, 2f, 2f)]     // twice as many squares
    [InlineData(0f, 0f, 1.5707964f, 1f, 1f)] // a quarter turn
    public void ATextureTransformMovesTheChecker(float offsetU, float offsetV, float rotation, float scaleU, float scaleV)
    {
        var checker = new Picture(2, 2);
        var (red, green) = (new Rgba(255, 0, 0), new Rgba(0, 255, 0));
        checker.SetPixel(0, 0, red);
        checker.SetPixel(1, 0, green);
        checker.SetPixel(0, 1, green);
        checker.SetPixel(1, 1, red);
        var mapping = new TextureMapping(0, new Vector2(offsetU, offsetV), rotation, new Vector2(scaleU, scaleV));
        var square = Square(new MeshMaterial { Texture = checker, Unlit = true, Sampling = new TextureSampling(TextureWrap.Repeat, TextureWrap.Repeat, Smooth: false), TextureMapping = mapping }, size: 0.8f);

        var pixels = Render(p => p.DrawMesh(square, Matrix4x4.Identity));

        // Points inside each quarter's quarter, away from any edge the transform can move there.
        foreach (var uv in new Vector2[] { new(0.125f, 0.125f), new(0.375f, 0.125f), new(0.625f, 0.875f), new(0.875f, 0.625f) })
        {
            var moved = Vector2.Transform(uv, mapping.Matrix);
            var texel = (((int)MathF.Floor(moved.X * 2) + (int)MathF.Floor(moved.Y * 2)) & 1) == 0 ? red : green;
            var (x, y) = OnScreen(new Vector3(-0.4f + 0.8f * uv.X, 0.4f - 0.8f * uv.Y, 2));
            AssertColor(texel, pixels.GetPixel(x, y), tolerance: 40);
        }
    }

    [DisplayFact]
    public void ATextureNamingTheSecondCoordinateSetFollowsIt()
    {
        // The first set pins every corner to the picture's red top left; the second spans it.
        var checker = new Picture(2, 1);
        checker.SetPixel(0, 0, new Rgba(255, 0, 0));
        checker.SetPixel(1, 0, new Rgba(0, 255, 0));
        var material = new MeshMaterial { Texture = checker, Unlit = true, Sampling = new TextureSampling(TextureWrap.ClampToEdge, TextureWrap.ClampToEdge, Smooth: false), TextureMapping = TextureMapping.Default with { TexCoord = 1 } };
        var plain = Square(material, size: 0.8f);
        var square = new Mesh(plain.Positions, plain.Indices, null, [.. plain.Uvs!.Select(_ => Vector2.Zero)], material, uvs1: plain.Uvs);

        var pixels = Render(p => p.DrawMesh(square, Matrix4x4.Identity));

        AssertColor(new Rgba(255, 0, 0), pixels.GetPixel(OnScreen(new Vector3(-0.2f, 0, 2)).X, 200), tolerance: 40);
        AssertColor(new Rgba(0, 255, 0), pixels.GetPixel(OnScreen(new Vector3(0.2f, 0, 2)).X, 200), tolerance: 40);
    }

    [DisplayTheory]
    [InlineData(-1f, 1f)]  // the sign worked out from this square's coordinates: the map's up is up
    [InlineData(1f, -1f)]  // the file says the other way: the map's up is down
    public void ANormalMapFollowsTheFilesTangents(float sign, float litFrom)
    {
        var map = new Picture(1, 1);
        var tilt = Vector3.Normalize(new Vector3(0, 1, 1));
        map.SetPixel(0, 0, new Rgba(128, (byte)MathF.Round((tilt.Y * 0.5f + 0.5f) * 255), (byte)MathF.Round((tilt.Z * 0.5f + 0.5f) * 255)));
        var plain = Square(new MeshMaterial { BaseColor = Rgba.White, NormalTexture = map });
        var square = new Mesh(plain.Positions, plain.Indices, plain.Normals, plain.Uvs, plain.Material, tangents: [.. plain.Positions.Select(_ => new Vector4(1, 0, 0, sign))]);
        Rgba Lit(float y) => Render(p =>
        {
            p.SetLight(new Vector3(0, -y, 1), Rgba.White, Rgba.Black);
            p.DrawMesh(square, Matrix4x4.Identity);
        }).GetPixel(200, 200);

        var (towards, away) = (Lit(litFrom), Lit(-litFrom));

        Assert.True(towards.R > 225 && away.R < 20, $"lit from the tilt's side {towards}, from the other {away}");
    }

    [DisplayFact]
    public void ABackdropIsLitAsAMatteSurfaceIsButReflectsNothing()
    {
        var matte = Sphere(new MeshMaterial { BaseColor = new Rgba(200, 180, 150), RoughnessFactor = 1 });
        var glossy = Sphere(new MeshMaterial { BaseColor = Rgba.Black, RoughnessFactor = 0.2f });
        Picture Lit(bool backdrop) => Render(p =>
        {
            p.SetLight(Vector3.Normalize(new Vector3(-0.5f, -0.6f, 1)), new Rgba(190, 184, 172), new Rgba(94, 90, 86));
            p.SetBackdrop(backdrop);
            p.DrawMesh(matte, Matrix4x4.CreateTranslation(-1.1f, 0, 4));
            p.DrawMesh(glossy, Matrix4x4.CreateTranslation(1.1f, 0, 4));
        }, size: 400);
        var (full, cheap) = (Lit(false), Lit(true));

        // The matte sphere, lit and shaded sides alike, within a few levels.
        var (mx, my) = OnScreen(new Vector3(-1.1f, 0, 4));
        for (var dy = -40; dy <= 40; dy += 20)
            for (var dx = -40; dx <= 40; dx += 20)
                AssertColor(full.GetPixel(mx + dx, my + dy), cheap.GetPixel(mx + dx, my + dy), tolerance: 8);
        // The glossy one shows the lamp's highlight, unless it is backdrop (inside its outline: the sky is not black).
        var (gx, gy) = OnScreen(new Vector3(1.1f, 0, 4));
        byte Peak(Picture pixels)
        {
            byte peak = 0;
            for (var y = gy - 80; y <= gy + 80; y += 2)
                for (var x = gx - 80; x <= gx + 80; x += 2)
                    if ((x - gx) * (x - gx) + (y - gy) * (y - gy) < 75 * 75) peak = Math.Max(peak, pixels.GetPixel(x, y).R);
            return peak;
        }
        Assert.True(Peak(full) > 100 && Peak(cheap) < 8, $"highlight fully shaded {Peak(full)}, as backdrop {Peak(cheap)}");
    }

    [DisplayFact]
    public void AShaderThatDoesNotCompileSaysSoAndDrawsPlain()
    {
        var reported = new List<string>();
        var (failure, plain) = window.Run(() =>
        {
            using var shader = new LitShader("this is not a shader", reported.Add);
            return (shader.Failure, shader.Shaders.All(s => s.Id == Raylib_cs.Rlgl.GetShaderIdDefault()));
        });

        Assert.Contains("did not compile", failure);
        Assert.True(plain);
        Assert.Equal(["The 3D shader's main build with maps did not compile; drawing without lighting.", "The 3D shader's main build did not compile; drawing without lighting."], reported);
    }
}
