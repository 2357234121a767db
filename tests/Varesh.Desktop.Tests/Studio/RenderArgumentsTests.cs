using Varesh.Desktop.Studio;
using Varesh.Runtime.Rendering;

namespace Varesh.Desktop.Tests.Studio;

public sealed class RenderArgumentsTests
{
    [Fact]
    public void Every_option_is_read_in_any_order_and_auto_leaves_a_value_to_the_framing()
    {
        var options = RenderArguments.Parse([
            "--out", "a.png", "--size", "640", "480", "--orbit", "-30", "auto", "2.5", "--target", "auto", "0.1", "-2",
            "--fov", "45", "--environment", "garden.hdr", "--exposure", "1.5", "--tone-mapping", "none",
            "--background", "#ff8000", "--animation", "Walk", "--time", "0.25", "model.gltf",
        ])!;

        Assert.Equal(("model.gltf", "a.png", 640, 480), (options.Model, options.Output, options.Width, options.Height));
        Assert.Equal((-30f, (float?)null, 2.5f), (options.Theta, options.Phi, options.Radius));
        Assert.Equal(((float?)null, 0.1f, -2f), (options.TargetX, options.TargetY, options.TargetZ));
        Assert.Equal((45f, "garden.hdr", 1.5f, ToneMapping.None), (options.FieldOfView, options.Environment, options.Exposure, options.ToneMapping));
        Assert.Equal(new Rgba(255, 128, 0), options.Background);
        Assert.Equal(("Walk", 0.25f), (options.Animation, options.Time));
    }

    [Fact]
    public void The_defaults_are_a_768_pixel_square_neutral_tone_mapping_and_no_background()
    {
        var options = RenderArguments.Parse(["m.glb", "--out", "o.png"])!;

        Assert.Equal((768, 768, 1f, ToneMapping.Neutral, Rgba.Transparent), (options.Width, options.Height, options.Exposure, options.ToneMapping, options.Background));
        Assert.Null(options.Theta ?? options.Phi ?? options.Radius ?? options.TargetX ?? options.FieldOfView);
        Assert.Null(options.Environment ?? options.Animation);
    }

    [Theory]
    [InlineData("--out o.png", "no model was given")]
    [InlineData("m.glb", "--out FILE.png is needed")]
    [InlineData("m.glb n.glb --out o.png", "one model at a time")]
    [InlineData("m.glb --out", "--out needs a file name")]
    [InlineData("m.glb --out o.png --size 100", "--size needs a width and a height")]
    [InlineData("m.glb --out o.png --size 0 100", "not a whole number of pixels from 1 to 8192")]
    [InlineData("m.glb --out o.png --size 9000 100", "not a whole number of pixels")]
    [InlineData("m.glb --out o.png --size 1.5 100", "not a whole number of pixels")]
    [InlineData("m.glb --out o.png --orbit 0 75", "--orbit needs THETA PHI RADIUS")]
    [InlineData("m.glb --out o.png --orbit 0 190 1", "PHI is 190, not between 0 and 180")]
    [InlineData("m.glb --out o.png --orbit 0 75 0", "RADIUS is 0, not above 0")]
    [InlineData("m.glb --out o.png --orbit x 75 1", "\"x\" is not a number or auto")]
    [InlineData("m.glb --out o.png --target 0 NaN 0", "\"NaN\" is not a number")]
    [InlineData("m.glb --out o.png --fov 180", "--fov is 180, not between 0 and 180")]
    [InlineData("m.glb --out o.png --exposure auto", "\"auto\" is not a number")]
    [InlineData("m.glb --out o.png --exposure -1", "below 0")]
    [InlineData("m.glb --out o.png --tone-mapping aces", "not neutral or none")]
    [InlineData("m.glb --out o.png --background ff00", "not transparent or a colour RRGGBB")]
    [InlineData("m.glb --out o.png --out p.png", "--out is given twice")]
    [InlineData("m.glb --out o.png --orbit --fov 30", "--orbit needs")]
    [InlineData("m.glb --out o.png --zoom 2", "there is no option --zoom")]
    [InlineData("m.glb --out o.png --animation Walk --time -1", "--time is -1, below 0")]
    public void A_bad_command_line_exits_with_code_2_and_one_line_saying_why(string line, string reason)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = RenderCommand.Run(line.Split(' '), output, error);

        Assert.Equal(2, code);
        var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("varesh render: ", message);
        Assert.Contains(reason, message);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_with_the_defaults()
    {
        var output = new StringWriter();

        Assert.Equal(0, RenderCommand.Run(["--help"], output, TextWriter.Null));
        Assert.Contains("Usage: varesh render MODEL --out FILE.png", output.ToString());
        Assert.Contains("768 768", output.ToString());
        Assert.Contains("0 75 auto", output.ToString());
    }
}
