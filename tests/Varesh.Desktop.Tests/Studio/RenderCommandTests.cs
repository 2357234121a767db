namespace Varesh.Desktop.Tests.Studio;

/// <summary><c>varesh render</c> run as the content team and the fidelity bench run it: the real executable.</summary>
public sealed class RenderCommandTests : IDisposable
{
    private readonly VareshProcess _varesh = new();

    [DisplayFact]
    public void It_writes_the_picture_at_the_asked_size_with_alpha_kept_and_says_nothing()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());

        var (code, output, error) = _varesh.RunCommand("render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("out/cube.png"), "--size", "120", "80");

        Assert.True(code == 0, error);
        Assert.Equal("", output + error);
        var picture = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("out/cube.png")))!;
        Assert.Equal((120, 80), (picture.Width, picture.Height));
        Assert.Equal(0, picture.GetPixel(2, 2).A);
        Assert.Equal(255, picture.GetPixel(60, 45).A);
    }

    [DisplayTheory]
    [InlineData("damaged.glb", "glTF", "cannot read")]
    [InlineData("absent.glb", null, "there is no such file")]
    [InlineData("notes.txt", "text", "neither a .glb, a .gltf nor a .mdlpak")]
    public void A_model_it_cannot_read_ends_it_with_one_line_and_code_1(string name, string? content, string reason)
    {
        if (content is not null) File.WriteAllText(_varesh.PathOf(name), content);

        var (code, output, error) = _varesh.RunCommand("render", _varesh.PathOf(name), "--out", _varesh.PathOf("out.png"));

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"varesh render: cannot read {_varesh.PathOf(name)}: ", line);
        Assert.Contains(reason, line);
        Assert.False(File.Exists(_varesh.PathOf("out.png")));
    }

    [DisplayFact]
    public void A_picture_it_cannot_write_ends_it_with_one_line_and_code_1()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());

        // A file stands where the picture's folder would be.
        var (code, _, error) = _varesh.RunCommand("render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("cube.glb/out.png"));

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"varesh render: cannot write {_varesh.PathOf("cube.glb/out.png")}: ", line);
    }

    [DisplayFact]
    public void An_environment_it_cannot_read_ends_it_with_one_line_and_code_1()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());
        File.WriteAllText(_varesh.PathOf("sky.hdr"), "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 4 +X 4\n");

        var (code, _, error) = _varesh.RunCommand("render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("out.png"), "--environment", _varesh.PathOf("sky.hdr"));

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"varesh render: cannot read the environment {_varesh.PathOf("sky.hdr")}: ", line);
        Assert.False(File.Exists(_varesh.PathOf("out.png")));
    }

    [DisplayFact]
    public void By_default_the_model_is_posed_by_the_animation_it_plays_when_placed()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());
        string[] view = ["--size", "64", "64", "--target", "0", "0.5", "0", "--orbit", "0", "90", "10"];

        Assert.Equal(0, _varesh.RunCommand(["render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("start.png"), .. view]).ExitCode);
        Assert.Equal(0, _varesh.RunCommand(["render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("later.png"), "--time", "1", .. view]).ExitCode);

        // "Slide" carries the cube 2 m toward +x in its second: out of the middle, to the right.
        var (start, later) = (PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("start.png")))!, PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("later.png")))!);
        Assert.Equal((255, 0), (start.GetPixel(32, 32).A, later.GetPixel(32, 32).A));
        Assert.Equal(255, later.GetPixel(57, 32).A);
    }

    [DisplayFact]
    public void An_animation_the_model_lacks_is_a_bad_option_naming_those_it_has()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());

        var (code, _, error) = _varesh.RunCommand("render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("out.png"), "--animation", "Spin");

        Assert.Equal(2, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("has no animation called \"Spin\" (it has Slide)", line);
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line()
    {
        File.WriteAllBytes(_varesh.PathOf("cube.glb"), MarkerCube.Glb());
        _varesh.Environment["DISPLAY"] = "";

        var (code, _, error) = _varesh.RunCommand("render", _varesh.PathOf("cube.glb"), "--out", _varesh.PathOf("out.png"));

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("needs a display", line);
    }

    public void Dispose() => _varesh.Dispose();
}
