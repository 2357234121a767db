using System.Numerics;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD.Environment;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.Support.Canvas;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>
/// A small square 1.5 m ahead between the sun of a panorama and a large one 3 m ahead. The sun
/// stands behind the camera, above it and to its left, so the shadow falls below and right of the small square.
/// </summary>
[Collection(WindowCollection.Name)]
public class SunShadowTests(WindowThread window)
{
    private const int PanoramaWidth = 256;
    private const float Sky = 0.1f;

    private static readonly MeshMaterial Matte = new() { BaseColor = Rgba.White, RoughnessFactor = 1, MetallicFactor = 0 };
    private static readonly Mesh Wall = Square(Matte, size: 3, distance: 3);
    private static readonly Mesh Blocker = Square(Matte with { DoubleSided = true }, size: 0.4f, distance: 1.5f);

    /// <summary>
    /// A dim even sky and, when <paramref name="sun"/>, one texel bright enough to give a sun of irradiance 2
    /// (or, with <paramref name="sunRadius"/> degrees, every texel of that disc about it), and its direction in the scene's space.
    /// </summary>
    private static (HdrPicture Panorama, Vector3 TowardSun) Panorama(bool sun, float sunRadius = 0)
    {
        var picture = new HdrPicture(PanoramaWidth, PanoramaWidth / 2);
        Array.Fill(picture.Pixels, Sky);
        // Behind the camera, above it and to its left: the scene's (−0.5, 0.3, −1) is GL's (−0.5, 0.3, 1).
        var wanted = Vector3.Normalize(new Vector3(-0.5f, 0.3f, 1));
        var (best, at) = (-1f, (X: 0, Y: 0));
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var dot = Vector3.Dot(Texel(x, y), wanted);
                if (dot > best) (best, at) = (dot, (x, y));
            }
        float SolidAngle(int y) => 2 * MathF.PI / picture.Width * (MathF.PI / picture.Height) * MathF.Sin((y + 0.5f) / picture.Height * MathF.PI);
        var gl = Texel(at.X, at.Y);
        var disc = new List<(int X, int Y)>();
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
                if ((x, y) == at || Vector3.Dot(Texel(x, y), gl) > MathF.Cos(sunRadius * MathF.PI / 180)) disc.Add((x, y));
        var discAngle = disc.Sum(t => SolidAngle(t.Y));
        if (sun)
            foreach (var (x, y) in disc) picture.SetPixel(x, y, new Vector3(2 / discAngle));
        return (picture, new Vector3(gl.X, gl.Y, -gl.Z));
    }

    private static Vector3 Texel(int x, int y) => Equirectangular.Direction((x + 0.5f) / PanoramaWidth, (y + 0.5f) / (PanoramaWidth / 2));

    private Picture Render(HdrPicture panorama, bool blocker, Matrix4x4? placed = null, Mesh? blockedBy = null, int size = 100, Mesh? wall = null) => TestMeshes.Render(window, p =>
    {
        Camera(p);
        p.SetToneMapping(ToneMapping.None);
        // The environment alone lights the scene, as in the studio.
        p.SetLight(Vector3.UnitY, new Rgba(0, 0, 0), new Rgba(0, 0, 0));
        p.SetEnvironment(EnvironmentProbe.FromPanorama(panorama));
        p.DrawMesh(wall ?? Wall, Matrix4x4.Identity);
        if (blocker) p.DrawMesh(blockedBy ?? Blocker, placed ?? Matrix4x4.Identity);
    }, new Rgba(0, 0, 0), size);

    /// <summary>Where a point of the wall (3 m ahead) shows in the 400-pixel view of a 60° camera.</summary>
    private static (int X, int Y) OnScreen(float x, float y)
    {
        var scale = 200 / (3 * MathF.Tan(MathF.PI / 6));
        return ((int)MathF.Round(200 + x * scale), (int)MathF.Round(200 - y * scale));
    }

    [DisplayFact]
    public void ASquareBetweenTheSunAndAWallShadowsTheWallExactlyWhereItsShadowFalls()
    {
        var (panorama, towardSun) = Panorama(sun: true);
        var shadowed = Render(panorama, blocker: true);
        var bare = Render(panorama, blocker: false);
        // The blocker's centre carried away from the sun onto the wall's plane.
        var shift = -towardSun * (1.5f / -towardSun.Z);
        // Its edges, 5 cm inside and out (a pixel of the 100-pixel view is 3.5 cm of the wall).
        var (left, right, bottom, top) = (shift.X - 0.2f, shift.X + 0.2f, shift.Y - 0.2f, shift.Y + 0.2f);
        var inside = new[] { OnScreen(left + 0.05f, shift.Y), OnScreen(right - 0.05f, shift.Y), OnScreen(shift.X, bottom + 0.05f), OnScreen(shift.X, top - 0.05f), OnScreen(shift.X, shift.Y) };
        var outside = new[] { OnScreen(left - 0.05f, shift.Y), OnScreen(right + 0.05f, shift.Y), OnScreen(shift.X, bottom - 0.05f), OnScreen(shift.X, top + 0.05f), OnScreen(1.2f, 0.8f) };
        var dark = ColorSpace.ToSrgbByte(Sky);

        foreach (var (x, y) in inside) AssertColor(new Rgba(dark, dark, dark), shadowed.GetPixel(x, y), tolerance: 12);
        foreach (var (x, y) in outside)
        {
            Assert.True(shadowed.GetPixel(x, y).R > dark + 60, $"({x}, {y}) is lit: {shadowed.GetPixel(x, y)}");
            AssertColor(bare.GetPixel(x, y), shadowed.GetPixel(x, y), tolerance: 2);
        }
        // Nothing shadows the bare wall: not itself, not where the blocker's shadow would be.
        foreach (var (x, y) in inside) Assert.True(bare.GetPixel(x, y).R > dark + 60, $"({x}, {y}) of the bare wall is lit: {bare.GetPixel(x, y)}");
    }

    [DisplayFact]
    public void WithoutASunNothingCastsAShadow()
    {
        var (panorama, _) = Panorama(sun: false);
        var shadowed = Render(panorama, blocker: true);
        var bare = Render(panorama, blocker: false);

        foreach (var (x, y) in new[] { OnScreen(0.75f, 0), OnScreen(1.2f, 0.8f), OnScreen(-1.2f, -0.8f) })
            AssertColor(bare.GetPixel(x, y), shadowed.GetPixel(x, y), tolerance: 1);
    }

    [DisplayFact]
    public void TheShadowTakesTheSunsReflectionAwayToo()
    {
        var (panorama, towardSun) = Panorama(sun: true);
        var (skyOnly, _) = Panorama(sun: false);
        var metal = Square(new MeshMaterial { BaseColor = Rgba.White, RoughnessFactor = 0.6f, MetallicFactor = 1 }, size: 3, distance: 3);
        var shadowed = Render(panorama, blocker: true, wall: metal);
        var bare = Render(panorama, blocker: false, wall: metal);
        var unlit = Render(skyOnly, blocker: false, wall: metal);
        var shift = -towardSun * (1.5f / -towardSun.Z);
        var (x, y) = OnScreen(shift.X, shift.Y);

        // Metal has no diffuse light: what the sun adds there is its reflection alone.
        Assert.True(bare.GetPixel(x, y).R > unlit.GetPixel(x, y).R + 20, $"the sun's reflection {bare.GetPixel(x, y)}, the sky's {unlit.GetPixel(x, y)}");
        AssertColor(unlit.GetPixel(x, y), shadowed.GetPixel(x, y), tolerance: 3);
    }

    [DisplayTheory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void ASingleSidedSurfaceStopsTheSunOnlyWhereTheSunSeesItsBack(bool doubleSided, bool facingTheSun, bool shadows)
    {
        var (panorama, towardSun) = Panorama(sun: true);
        var card = Square(Matte with { DoubleSided = doubleSided }, size: 0.4f, distance: 0);
        // The card's front faces the camera, and so the sun behind it, until it is turned about its centre.
        var placed = (facingTheSun ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI)) * Matrix4x4.CreateTranslation(0, 0, 1.5f);
        var picture = Render(panorama, blocker: true, placed, card);
        var shift = -towardSun * (1.5f / -towardSun.Z);
        var (x, y) = OnScreen(shift.X + 0.1f, shift.Y - 0.1f);
        var dark = ColorSpace.ToSrgbByte(Sky);

        if (shadows) AssertColor(new Rgba(dark, dark, dark), picture.GetPixel(x, y), tolerance: 12);
        else Assert.True(picture.GetPixel(x, y).R > dark + 60, $"({x}, {y}) is lit: {picture.GetPixel(x, y)}");
    }

    [DisplayFact]
    public void TheShadowOfAWideSunSoftensWithTheGapBetweenBlockerAndWall()
    {
        var (panorama, towardSun) = Panorama(sun: true, sunRadius: 3);
        // The 10–90 % width of the shadow's right edge, across the middle rows of the shadow (metres on the wall).
        float EdgeWidth(float gap)
        {
            var picture = Render(panorama, blocker: true, Matrix4x4.CreateTranslation(0, 0, 1.5f - gap), size: 400);
            var shift = -towardSun * (gap / -towardSun.Z);
            var edge = shift.X + 0.2f;
            var (lit, dark) = (Brightness(picture, edge + 0.3f, shift.Y), ColorSpace.ToSrgbByte(Sky));
            // From outside in: near the wall, the blocker itself hides the shadow's inner part.
            var inward = Enumerable.Range(0, 81).Select(i => edge + 0.2f - i * 0.005f).ToList();
            var levels = inward.Select(x => (Brightness(picture, x, shift.Y) - dark) / (lit - dark)).ToList();
            var start = inward[levels.FindIndex(l => l < 0.9f)];
            var end = inward[levels.FindIndex(l => l < 0.1f)];
            return start - end;
        }
        var near = EdgeWidth(0.25f);
        var far = EdgeWidth(1.5f);

        // A disc of 3° spreads the edge over 2 · gap · tan 3° (about 16 cm at 1.5 m), the middle 80 % over about two thirds of that.
        Assert.InRange(far, 0.06f, 0.24f);
        Assert.True(near < 0.04f && far > 3 * near, $"edge {near:0.000} m wide with a gap of 0.25 m, {far:0.000} m with 1.5 m");
    }

    /// <summary>The mean red of five rows about a point of the wall, in the 400-pixel view.</summary>
    private static float Brightness(Picture picture, float x, float y)
    {
        var (px, py) = OnScreen(x, y);
        return (float)Enumerable.Range(-2, 5).Average(dy => picture.GetPixel(px, py + dy).R);
    }
}
