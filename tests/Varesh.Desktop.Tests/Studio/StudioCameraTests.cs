using System.Numerics;
using Varesh.Content.Models;
using Varesh.Desktop.Studio;

namespace Varesh.Desktop.Tests.Studio;

public sealed class StudioCameraTests
{
    [Theory]
    // theta, phi, radius, target → eye (glTF space: +y up, front toward +z)
    [InlineData(0, 90, 2, 0, 0, 0, 0, 0, 2)]
    [InlineData(90, 90, 2, 0, 0, 0, 2, 0, 0)]
    [InlineData(180, 90, 1, 0, 0, 0, 0, 0, -1)]
    [InlineData(-90, 90, 1, 0, 0, 0, -1, 0, 0)]
    [InlineData(0, 0, 3, 0, 0, 0, 0, 3, 0)]
    [InlineData(0, 180, 3, 0, 0, 0, 0, -3, 0)]
    [InlineData(45, 45, 2, 0, 0, 0, 1, 1.4142135, 1)]
    [InlineData(0, 75, 1, 1, 2, 3, 1, 2.2588190, 3.9659258)]
    public void The_orbit_puts_the_eye_on_the_sphere_around_the_target(float theta, float phi, float radius, float tx, float ty, float tz, float ex, float ey, float ez)
    {
        var camera = StudioCamera.Orbit(theta, phi, radius, new Vector3(tx, ty, tz), 30);

        AssertClose(new Vector3(ex, ey, ez), camera.Eye);
        Assert.Equal(new Vector3(tx, ty, tz), camera.Target);
        Assert.Equal(0, Vector3.Dot(camera.Up, camera.Eye - camera.Target), 4);
        Assert.Equal(1, camera.Up.Length(), 4);
    }

    [Theory]
    // theta, phi → the view's up in glTF space: +y but at the poles, where it is the way phi decreases
    [InlineData(0, 90, 0, 1, 0)]
    [InlineData(0, 0, 0, 0, -1)]
    [InlineData(90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 1)]
    public void Up_stays_upright_and_turns_over_the_poles(float theta, float phi, float ux, float uy, float uz) =>
        AssertClose(new Vector3(ux, uy, uz), StudioCamera.Orbit(theta, phi, 1, Vector3.Zero, 30).Up);

    [Fact]
    public void In_the_scene_s_space_the_camera_looks_at_the_mirrored_target_with_glTF_s_plus_x_on_its_right()
    {
        var (position, rotation) = StudioCamera.Orbit(0, 90, 2, new Vector3(0.5f, 0, 0), 30).InSceneSpace();

        // The reader mirrors x: glTF (0.5, 0, 2) is the scene's (-0.5, 0, 2).
        AssertClose(new Vector3(-0.5f, 0, 2), position);
        AssertClose(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));
        // Seen from the front, glTF's +x (the scene's -x) is to the viewer's right.
        AssertClose(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rotation));
    }

    [Fact]
    public void By_default_the_camera_frames_the_bounding_sphere_from_the_front_and_a_little_above()
    {
        // A box from (0, 0, -1) to (2, 1, 1) in glTF space: centre (1, 0.5, 0).
        var model = Box(new Vector3(0, 0, -1), new Vector3(2, 1, 1));
        var camera = StudioFraming.Camera(new StudioOptions { Model = "m", Output = "o" }, model, 1);

        AssertClose(new Vector3(1, 0.5f, 0), camera.Target);
        Assert.Equal(1.5f, model.Radius, 4);
        var radius = 1.05f * 1.5f / MathF.Sin(15 * MathF.PI / 180);
        AssertClose(StudioCamera.Orbit(0, 75, radius, camera.Target, 30).Eye, camera.Eye);
        Assert.Equal(30, camera.VerticalFieldOfView, 3);
    }

    [Fact]
    public void Given_values_replace_the_default_ones_alone()
    {
        var model = Box(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
        var options = new StudioOptions { Model = "m", Output = "o", Theta = 90, TargetY = 0.25f, FieldOfView = 45 };

        var camera = StudioFraming.Camera(options, model, 1);

        AssertClose(new Vector3(0, 0.25f, 0), camera.Target);
        AssertClose(StudioCamera.Orbit(90, 75, StudioFraming.DefaultRadius(model.Radius), camera.Target, 45).Eye, camera.Eye);
        Assert.Equal(45, camera.VerticalFieldOfView);
    }

    [Theory]
    // box width, height, picture aspect → default vertical field of view
    [InlineData(1, 1, 1, 30)]
    [InlineData(1, 2, 0.5f, 30)]
    [InlineData(4, 1, 2, 30)]
    [InlineData(2, 1, 0.5f, 56.3736)]
    [InlineData(100, 1, 0.5f, 56.3736)]
    public void The_default_view_widens_only_on_a_picture_narrower_than_the_model(float width, float height, float aspect, float fov)
    {
        var model = Box(new Vector3(-width / 2, 0, 0), new Vector3(width / 2, height, 0));

        Assert.Equal(fov, StudioFraming.DefaultFieldOfView(model, aspect), 2);
    }

    [Fact]
    public void The_clip_distances_hold_the_whole_model()
    {
        var model = Box(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var camera = StudioCamera.Orbit(0, 90, 5, Vector3.Zero, 30);

        var (near, far) = StudioFraming.ClipDistances(camera, model);

        Assert.InRange(near, 0.001f, 5 - MathF.Sqrt(3));
        Assert.InRange(far, 5 + MathF.Sqrt(3), 10);
    }

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("Slide", 0.5f, 1)]
    [InlineData("Slide", 3, 2)]
    public void The_model_is_framed_as_posed_at_rest_or_at_a_moment_of_an_animation(string? animation, float time, float centreX)
    {
        var root = GltfReader.Read(MarkerCube.Glb(), "cube").Value!;

        var model = StudioModel.Of(root, root.Animations.SingleOrDefault(a => a.Name == animation), time)!;

        AssertClose(new Vector3(centreX, 0.5f, 0), model.Centre);
    }

    [Fact]
    public void A_model_with_no_vertex_at_a_finite_place_has_nothing_to_frame()
    {
        Assert.Null(StudioModel.Of(new ModelNode("empty")));
        Assert.Null(StudioModel.Of(new ModelNode("lost") { Meshes = [new Mesh([new(float.NaN, 0, 0), new(0, float.PositiveInfinity, 0), Vector3.Zero with { Z = float.NaN }], [0, 1, 2])] }));
    }

    [Fact]
    public void The_mean_light_of_a_map_weights_each_row_by_the_sky_it_covers()
    {
        // The two middle rows (near the horizon) cover far more of the sphere than the top and bottom ones.
        var map = new HdrPicture(2, 4);
        for (var x = 0; x < 2; x++)
        {
            map.SetPixel(x, 0, Vector3.One);
            map.SetPixel(x, 1, new Vector3(0.2f));
            map.SetPixel(x, 2, new Vector3(0.2f));
            map.SetPixel(x, 3, Vector3.One);
        }
        var (pole, horizon) = (MathF.Sin(MathF.PI / 8), MathF.Sin(3 * MathF.PI / 8));
        var expected = ColorSpace.ToSrgbByte((pole + 0.2f * horizon) / (pole + horizon));

        Assert.Equal(new Rgba(expected, expected, expected), StudioScene.MeanLight(map));
    }

    /// <summary>A model whose vertices are the corners of a box given in glTF space.</summary>
    private static StudioModel Box(Vector3 min, Vector3 max)
    {
        var corners = new List<Vector3>();
        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { min.Y, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                    corners.Add(new Vector3(-x, y, z));
        var indices = Enumerable.Range(0, 6).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        return StudioModel.Of(new ModelNode("box") { Meshes = [new Mesh([.. corners], indices)] })!;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, saw {actual}");
}
