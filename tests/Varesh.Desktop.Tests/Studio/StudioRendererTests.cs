using System.Numerics;
using Varesh.Content.Models;
using Varesh.Desktop.Studio;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Studio;

/// <summary>The marker cube drawn by the studio in the test window, 96 pixels square.</summary>
[Collection(WindowCollection.Name)]
public sealed class StudioRendererTests(WindowThread window)
{
    private const int Size = 96;
    private const int Middle = Size / 2;

    private Picture Render(Func<StudioOptions, StudioOptions>? change = null)
    {
        var model = StudioModel.Of(GltfReader.Read(MarkerCube.Glb(), "cube").Value!)!;
        var options = new StudioOptions { Model = "cube.glb", Output = "cube.png", Width = Size, Height = Size };
        return window.Run(() => StudioRenderer.Render(model, change?.Invoke(options) ?? options));
    }

    /// <summary>Which face of the cube a pixel shows (the nearest of their colours), or "none" where nothing covers it.</summary>
    private static string Face(Rgba pixel)
    {
        if (pixel.A == 0) return "none";
        (string Name, Rgba Colour)[] faces = [("front", MarkerCube.Front), ("right", MarkerCube.Right), ("top", MarkerCube.Top), ("plain", MarkerCube.Plain)];
        return faces.MinBy(f => Math.Abs(f.Colour.R - pixel.R) + Math.Abs(f.Colour.G - pixel.G) + Math.Abs(f.Colour.B - pixel.B)).Name;
    }

    [DisplayFact]
    public void The_default_camera_sees_the_model_s_front_its_plus_z_face_from_a_little_above()
    {
        var picture = Render();

        var column = Enumerable.Range(0, Size).Select(y => Face(picture.GetPixel(Middle, y))).Where(f => f != "none").ToList();
        Assert.Equal("top", column[1]);
        Assert.Equal("front", column[^2]);
        Assert.True(column.Count(f => f == "front") > column.Count * 3 / 4, string.Join(' ', column));
        Assert.DoesNotContain("plain", Enumerable.Range(0, Size).Select(x => Face(picture.GetPixel(x, Middle + 6))));
    }

    [DisplayTheory]
    [InlineData(90, 90, "right")]
    [InlineData(180, 90, "plain")]
    [InlineData(-90, 90, "plain")]
    [InlineData(0, 5, "top")]
    public void The_orbit_turns_the_camera_about_the_model(float theta, float phi, string face) =>
        Assert.Equal(face, Face(Render(o => o with { Theta = theta, Phi = phi }).GetPixel(Middle, Middle)));

    [DisplayFact]
    public void Turned_toward_plus_x_the_front_is_on_the_left_and_the_plus_x_face_on_the_right()
    {
        var picture = Render(o => o with { Theta = 45, Phi = 90 });

        Assert.Equal(("front", "right"), (Face(picture.GetPixel(Middle - 12, Middle)), Face(picture.GetPixel(Middle + 12, Middle))));
    }

    [DisplayFact]
    public void A_transparent_background_leaves_alpha_0_around_the_model_and_its_edges_partly_covered()
    {
        var picture = Render();

        Assert.Equal(255, picture.GetPixel(Middle, Middle).A);
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1), (4, Middle) })
            Assert.Equal(Rgba.Transparent, picture.GetPixel(x, y));
        // Anti-aliased: the left edge's pixel is partly covered and keeps the face's own colour.
        var edge = Assert.Single(Enumerable.Range(0, Middle).Select(x => picture.GetPixel(x, Middle + 6)), p => p.A is > 0 and < 255);
        AssertColor(picture.GetPixel(Middle, Middle + 6), edge with { A = 255 }, tolerance: 12);
    }

    /// <summary>The front of the white lit cube under an even map of <paramref name="radiance"/>: its red channel.</summary>
    private int LitFront(float radiance, Func<StudioOptions, StudioOptions>? change = null)
    {
        var model = StudioModel.Of(GltfReader.Read(MarkerCube.Glb(lit: true), "cube").Value!)!;
        var options = new StudioOptions { Model = "cube.glb", Output = "cube.png", Width = Size, Height = Size };
        var map = new HdrPicture(8, 4);
        Array.Fill(map.Pixels, radiance);
        return window.Run(() => StudioRenderer.Render(model, change?.Invoke(options) ?? options, map)).GetPixel(Middle, Middle + 6).R;
    }

    [DisplayFact]
    public void An_environment_map_lights_the_model_the_brighter_the_map_the_brighter_the_model()
    {
        var (dim, bright) = (LitFront(0.05f), LitFront(0.4f));

        Assert.True(dim > 0 && bright > dim * 2, $"under a dim map {dim}, a bright one {bright}");
    }

    [DisplayTheory]
    // A bright patch of the map toward glTF's +x (u = 0.5) or +z (u = 0.75): the cube's face that way is the lit one.
    [InlineData(0.5f, "right")]
    [InlineData(0.75f, "front")]
    public void The_map_lights_the_model_from_where_it_lies_in_glTF_s_space(float u, string brighter)
    {
        var model = StudioModel.Of(GltfReader.Read(MarkerCube.Glb(lit: true), "cube").Value!)!;
        var options = new StudioOptions { Model = "cube.glb", Output = "cube.png", Width = Size, Height = Size, Theta = 45, Phi = 90 };
        var map = new HdrPicture(16, 8);
        Array.Fill(map.Pixels, 0.02f);
        for (var x = -1; x <= 1; x++)
            for (var y = 2; y <= 5; y++) map.SetPixel((int)(u * 16) + x, y, new Vector3(3));

        var picture = window.Run(() => StudioRenderer.Render(model, options, map));

        var (front, right) = (picture.GetPixel(Middle - 12, Middle).R, picture.GetPixel(Middle + 12, Middle).R);
        Assert.True(brighter == "right" ? right > front + 30 : front > right + 30, $"front {front}, right {right}");
    }

    [DisplayFact]
    public void Exposure_scales_the_light_and_neutral_tone_mapping_keeps_what_none_clips()
    {
        var plain = LitFront(0.3f);
        var exposed = LitFront(0.3f, o => o with { Exposure = 2 });
        var clipped = LitFront(0.3f, o => o with { Exposure = 8, ToneMapping = ToneMapping.None });
        var rolledOff = LitFront(0.3f, o => o with { Exposure = 8 });

        Assert.True(exposed > plain + 20, $"exposure 1: {plain}, 2: {exposed}");
        Assert.Equal(255, clipped);
        Assert.InRange(rolledOff, exposed, 254);
    }

    [DisplayFact]
    public void A_background_colour_fills_around_the_model_opaque()
    {
        var picture = Render(o => o with { Background = new Rgba(10, 200, 240) });

        AssertColor(new Rgba(10, 200, 240), picture.GetPixel(0, 0));
        Assert.Equal("front", Face(picture.GetPixel(Middle, Middle + 6)));
    }
}
