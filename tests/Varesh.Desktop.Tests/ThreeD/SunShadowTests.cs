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
    private static readonly Mesh Blocker = Square(Matte, size: 0.4f, distance: 1.5f);

    /// <summary>A dim even sky and, when <paramref name="sun"/>, one texel bright enough to give a sun of irradiance 2, and that texel's direction in the scene's space.</summary>
    private static (HdrPicture Panorama, Vector3 TowardSun) Panorama(bool sun)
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
        var solidAngle = 2 * MathF.PI / picture.Width * (MathF.PI / picture.Height) * MathF.Sin((at.Y + 0.5f) / picture.Height * MathF.PI);
        if (sun) picture.SetPixel(at.X, at.Y, new Vector3(2 / solidAngle));
        var gl = Texel(at.X, at.Y);
        return (picture, new Vector3(gl.X, gl.Y, -gl.Z));
    }

    private static Vector3 Texel(int x, int y) => Equirectangular.Direction((x + 0.5f) / PanoramaWidth, (y + 0.5f) / (PanoramaWidth / 2));

    private Picture Render(HdrPicture panorama, bool blocker) => TestMeshes.Render(window, p =>
    {
        Camera(p);
        p.SetToneMapping(ToneMapping.None);
        // The environment alone lights the scene, as in the studio.
        p.SetLight(Vector3.UnitY, new Rgba(0, 0, 0), new Rgba(0, 0, 0));
        p.SetEnvironment(EnvironmentProbe.FromPanorama(panorama));
        p.DrawMesh(Wall, Matrix4x4.Identity);
        if (blocker) p.DrawMesh(Blocker, Matrix4x4.Identity);
    }, new Rgba(0, 0, 0));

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
}
