using Varesh.Content.Models;
using Varesh.Desktop.Studio;

namespace Varesh.Desktop.Tests.Studio;

/// <summary>The animated sample models drawn by the studio at two moments: what moves must show it.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnimatedSampleRenderTests(WindowThread window)
{
    private const int Size = 128;

    [SampleModelTheory(display: true)]
    [InlineData("Fox.glb", "Run", 0f, 0.5f)]
    [InlineData("CesiumMan.glb", "animation0", 0f, 1f)]
    [InlineData("AnimatedMorphCube.glb", "Square", 0.5f, 2f)]
    [InlineData("InterpolationTest.glb", "Linear Rotation", 0f, 0.8f)]
    [InlineData("InterpolationTest.glb", "CubicSpline Translation", 0f, 0.8f)]
    public void Two_moments_of_an_animation_look_different(string file, string animation, float first, float second)
    {
        var read = GltfReader.Read(SampleModels.Glb(file), "model");
        Assert.True(read.Succeeded, read.Failure);
        var root = read.Value;
        var moving = root.Animations.Single(a => a.Name == animation);
        // One camera for both moments, framed on the model at rest.
        var rest = StudioModel.Of(root)!;
        var options = new StudioOptions
        {
            Model = file, Output = "out.png", Width = Size, Height = Size,
            TargetX = rest.Centre.X, TargetY = rest.Centre.Y, TargetZ = rest.Centre.Z, Radius = rest.Radius * 3.2f,
        };

        var a = window.Run(() => StudioRenderer.Render(StudioModel.Of(root, moving, first)!, options));
        var b = window.Run(() => StudioRenderer.Render(StudioModel.Of(root, moving, second)!, options));

        Assert.True(Drawn(a) > 0.01 && Drawn(b) > 0.01, $"{file}: nothing drawn");
        var changed = Changed(a, b);
        Assert.True(changed > 0.005, $"{file} {animation}: only {changed:P2} of the pixels differ between {first} s and {second} s");
    }

    [SampleModelTheory(display: true)]
    [InlineData("InterpolationTest.glb", "Step Translation")]
    public void A_step_animation_holds_still_between_its_keys(string file, string animation)
    {
        var root = GltfReader.Read(SampleModels.Glb(file), "model").Value!;
        var moving = root.Animations.Single(a => a.Name == animation);
        var keys = moving.Channels[0].Sampler.Times;
        var (from, to) = (keys[0] + (keys[1] - keys[0]) * 0.2f, keys[0] + (keys[1] - keys[0]) * 0.8f);
        var rest = StudioModel.Of(root)!;
        var options = new StudioOptions
        {
            Model = file, Output = "out.png", Width = Size, Height = Size,
            TargetX = rest.Centre.X, TargetY = rest.Centre.Y, TargetZ = rest.Centre.Z, Radius = rest.Radius * 3.2f,
        };

        var a = window.Run(() => StudioRenderer.Render(StudioModel.Of(root, moving, from)!, options));
        var b = window.Run(() => StudioRenderer.Render(StudioModel.Of(root, moving, to)!, options));
        var c = window.Run(() => StudioRenderer.Render(StudioModel.Of(root, moving, keys[1] + (keys[2] - keys[1]) * 0.5f)!, options));

        Assert.Equal(0, Changed(a, b));
        Assert.True(Changed(a, c) > 0.001, "the next key moved nothing");
    }

    private static double Drawn(Picture p) => Fraction(p, (x, y) => p.GetPixel(x, y).A > 0);

    private static double Changed(Picture a, Picture b) => Fraction(a, (x, y) =>
    {
        var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A) > 48;
    });

    private static double Fraction(Picture p, Func<int, int, bool> counts)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                if (counts(x, y)) n++;
        return n / (double)(p.Width * p.Height);
    }
}
