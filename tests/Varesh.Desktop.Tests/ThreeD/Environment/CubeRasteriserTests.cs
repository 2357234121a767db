using System.Numerics;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD.Environment;

namespace Varesh.Desktop.Tests.ThreeD.Environment;

/// <summary>A capture's faces drawn on the CPU, from the origin, of walls made of the 3D tests' squares.</summary>
public class CubeRasteriserTests
{
    private static readonly CaptureLight Light = new(Vector3.UnitZ, new Vector3(0.5f, 0.4f, 0.3f), new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.01f, 0.02f, 0.03f));

    /// <summary>Where each wall of a box about the origin stands: the square 1 m ahead turned to face the origin from each side.</summary>
    private static readonly Matrix4x4[] Walls =
    [
        Matrix4x4.Identity, Matrix4x4.CreateRotationY(MathF.PI / 2), Matrix4x4.CreateRotationY(MathF.PI),
        Matrix4x4.CreateRotationY(-MathF.PI / 2), Matrix4x4.CreateRotationX(MathF.PI / 2), Matrix4x4.CreateRotationX(-MathF.PI / 2),
    ];

    private static CubeImage Draw(params (Mesh Mesh, Matrix4x4 World)[] draws)
    {
        var cube = new CubeImage(CubeRasteriser.Size, 1);
        new CubeRasteriser().Draw(draws, Vector3.Zero, Light, cube);
        return cube;
    }

    private static MeshMaterial Unlit(float r, float g, float b) => new() { BaseColorFactor = new Vector4(r, g, b, 1), Unlit = true };

    /// <summary>The cube face a scene-space direction falls on (the cube's space has z the other way).</summary>
    private static int FaceToward(Vector3 scene) => CubeImage.Locate(new Vector3(scene.X, scene.Y, -scene.Z)).Face;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void EveryTexelOfAFaceShowsTheWallOnItsSide()
    {
        var colours = Walls.Select((_, i) => new Vector3(i / 5f, 1 - i / 5f, i % 2)).ToArray();
        var cube = Draw(Walls.Select((wall, i) => (TestMeshes.Square(Unlit(colours[i].X, colours[i].Y, colours[i].Z), size: 2, distance: 1), wall)).ToArray());

        for (var i = 0; i < Walls.Length; i++)
        {
            var face = FaceToward(Vector3.TransformNormal(Vector3.UnitZ, Walls[i]));
            for (var y = 0; y < CubeRasteriser.Size; y++)
                for (var x = 0; x < CubeRasteriser.Size; x++)
                    AssertNear(colours[i], cube.Texel(0, face, x, y));
        }
    }

    [Fact]
    public void WallsTurnedAwayAreNotDrawnUnlessTwoSided()
    {
        // Seen from behind: each square turned round about its own centre.
        var behind = Matrix4x4.CreateTranslation(0, 0, -1) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, 1);
        var oneSided = TestMeshes.Square(Unlit(1, 0, 0), size: 2, distance: 1);
        var twoSided = TestMeshes.Square(Unlit(0, 1, 0) with { DoubleSided = true }, size: 2, distance: 1);

        var cube = Draw((oneSided, behind), (twoSided, behind * Walls[2]));

        AssertNear(Light.Background, cube.Texel(0, FaceToward(Vector3.UnitZ), 32, 32));
        AssertNear(Vector3.UnitY, cube.Texel(0, FaceToward(-Vector3.UnitZ), 32, 32));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNearerSurfaceHidesTheFartherInEitherOrder(bool nearFirst)
    {
        var near = (TestMeshes.Square(Unlit(1, 0, 0), size: 0.5f, distance: 1), Matrix4x4.Identity);
        var far = (TestMeshes.Square(Unlit(0, 0, 1), size: 4, distance: 2), Matrix4x4.Identity);

        var cube = Draw(nearFirst ? [near, far] : [far, near]);

        var face = FaceToward(Vector3.UnitZ);
        AssertNear(Vector3.UnitX, cube.Texel(0, face, 32, 32));
        AssertNear(Vector3.UnitZ, cube.Texel(0, face, 2, 2));
    }

    public static TheoryData<MeshMaterial, int, Vector3> LitCases()
    {
        var white = new MeshMaterial { BaseColorFactor = Vector4.One };
        return new()
        {
            // The lamp shines along +z, onto the wall ahead and away from the one behind.
            { white, 0, Light.Colour + Light.Ambient },
            { white, 2, Light.Ambient },
            { white with { BaseColorFactor = new Vector4(0.5f, 1, 0, 1) }, 0, (Light.Colour + Light.Ambient) * new Vector3(0.5f, 1, 0) },
            { white with { EmissiveFactor = new Vector3(2, 0, 0) }, 2, Light.Ambient + new Vector3(2, 0, 0) },
            // A mask below its cutoff leaves the background.
            { white with { AlphaMode = AlphaMode.Mask, BaseColorFactor = new Vector4(1, 1, 1, 0.3f) }, 0, Light.Background },
            // Half see-through over the background.
            { white with { AlphaMode = AlphaMode.Blend, BaseColorFactor = new Vector4(1, 1, 1, 0.5f) }, 2, (Light.Ambient + Light.Background) / 2 },
        };
    }

    [Theory]
    [MemberData(nameof(LitCases))]
    public void WallsAreLitAsTheBackdropIs(MeshMaterial material, int wall, Vector3 expected)
    {
        var cube = Draw((TestMeshes.Square(material, size: 2, distance: 1), Walls[wall]));

        AssertNear(expected, cube.Texel(0, FaceToward(Vector3.TransformNormal(Vector3.UnitZ, Walls[wall])), 32, 32));
    }

    [Fact]
    public void AFineTextureFarAwayShowsItsAverage()
    {
        // Black and white texels, 256 across a wall that a face sees about 40 texels of.
        var checker = new Picture(256, 256);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? Rgba.White : Rgba.Black);
        var material = new MeshMaterial { Texture = checker, Unlit = true };

        var cube = Draw((TestMeshes.Square(material, size: 20, distance: 16), Matrix4x4.Identity));

        var face = FaceToward(Vector3.UnitZ);
        for (var y = 20; y < 44; y++)
            for (var x = 20; x < 44; x++)
                AssertNear(new Vector3(0.5f), cube.Texel(0, face, x, y), 0.05f);
    }
}
