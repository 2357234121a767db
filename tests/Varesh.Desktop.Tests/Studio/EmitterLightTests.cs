using System.Numerics;
using Varesh.Content.Models;
using Varesh.Desktop.Studio;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;

namespace Varesh.Desktop.Tests.Studio;

/// <summary>
/// A white matte wall through the origin, facing the studio's camera 2 m away on +z (a 60° view,
/// 96 pixels: 0.3 m either side of the middle is 12.5 pixels), with something glowing 0.3 m before it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EmitterLightTests(WindowThread window)
{
    private const int Size = 96;
    private const float Glow = 10;

    /// <summary>Keeps the lit wall below white, where the untoned output clips.</summary>
    private const float Exposure = 0.25f;

    private static readonly MeshMaterial WhiteMatte = new() { BaseColor = Rgba.White, RoughnessFactor = 1, MetallicFactor = 0 };
    private static readonly MeshMaterial Glowing = new() { BaseColor = Rgba.Black, RoughnessFactor = 1, EmissiveFactor = new Vector3(Glow) };

    /// <summary>Square() faces −z; turned about y it faces the camera.</summary>
    private static readonly Matrix4x4 TowardCamera = Matrix4x4.CreateRotationY(MathF.PI);

    private float WallBeside(Mesh glowing, Matrix4x4 placed)
    {
        var wall = new ModelNode("wall") { Meshes = [Transformed(Square(WhiteMatte, size: 2, distance: 0), TowardCamera)] };
        var glow = new ModelNode("glow") { Meshes = [Transformed(glowing, placed)] };
        var model = StudioModel.Of(new ModelNode("scene") { Children = [wall, glow] })!;
        var options = new StudioOptions
        {
            Model = "scene.glb",
            Output = "scene.png",
            Width = Size,
            Height = Size,
            Theta = 0,
            Phi = 90,
            Radius = 2,
            TargetX = 0,
            TargetY = 0,
            TargetZ = 0,
            FieldOfView = 60,
            ToneMapping = ToneMapping.None,
            Exposure = Exposure,
        };
        var picture = window.Run(() => StudioRenderer.Render(model, options));
        // Both sides, whichever way the studio's mirror of x turns them.
        return (Linear(picture.GetPixel(Size / 2 - 12, Size / 2)) + Linear(picture.GetPixel(Size / 2 + 12, Size / 2))) / 2;
    }

    [DisplayFact]
    public void AGlowingBallLightsTheWallBesideItAsASphereOfItsRadianceWould()
    {
        var ball = Sphere(Glowing, rings: 32, segments: 64);
        var lit = WallBeside(ball, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(0, 0, 0.3f));
        var dark = WallBeside(Sphere(Glowing with { EmissiveFactor = Vector3.Zero }, rings: 32, segments: 64), Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(0, 0, 0.3f));

        // A ball of radius r and radiance L gives E = π L r² cos θ / d²; a white matte wall sends back E / π.
        var expected = Exposure * Glow * 0.1f * 0.1f * MathF.Cos(MathF.PI / 4) / 0.18f;
        Assert.True(lit < 0.95f, $"the wall clips at {lit}");
        Assert.InRange(lit - dark, expected * 0.9f, expected * 1.1f);
    }

    [DisplayTheory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AGlowingSingleSidedCardLightsOnlyWhatItsFrontFaces(bool facingTheWall, bool lights)
    {
        var card = Square(Glowing, size: 0.2f, distance: 0);
        // Square() faces −z, toward the wall, until it is turned.
        var turned = facingTheWall ? Matrix4x4.Identity : TowardCamera;
        var lit = WallBeside(card, turned * Matrix4x4.CreateTranslation(0, 0, 0.3f));
        var dark = WallBeside(Square(Glowing with { EmissiveFactor = Vector3.Zero }, size: 0.2f, distance: 0), turned * Matrix4x4.CreateTranslation(0, 0, 0.3f));

        if (lights) Assert.True(lit > dark + 0.05f, $"wall {lit:0.000} beside the card, {dark:0.000} with it dark");
        else Assert.Equal(dark, lit, 0.005f);
    }

    private static Mesh Transformed(Mesh mesh, Matrix4x4 m) => new(
        [.. mesh.Positions.Select(p => Vector3.Transform(p, m))], mesh.Indices,
        mesh.Normals is null ? null : [.. mesh.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, m)))], mesh.Uvs, mesh.Material);

    private static float Linear(Rgba c) => (ColorSpace.ToLinear(c.R) + ColorSpace.ToLinear(c.G) + ColorSpace.ToLinear(c.B)) / 3;
}
