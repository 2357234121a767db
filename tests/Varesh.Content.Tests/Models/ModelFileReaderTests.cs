using Varesh.Content.Models;
using Varesh.Content.Packages;

namespace Varesh.Content.Tests.Models;

/// <summary>A model file as the content team hands one over: its kind told by its extension.</summary>
public sealed class ModelFileReaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("varesh-model-file-").FullName;

    private string PathOf(string name) => Path.Join(_folder, name);

    [Theory]
    [InlineData("statue.mdlpak", new[] { "statue" })]
    [InlineData("renamed.mdlpak", new[] { "bundle3" })]
    [InlineData("pair.mdlpak", new[] { "first", "pair" })]
    public void A_package_gives_its_model_named_like_the_file_else_its_only_one(string file, string[] assets)
    {
        ModelPackageWriter.Write(PathOf(file), assets.Select(a => PackageAsset.Model(a, TestModels.Triangle(a))));

        var read = ModelFileReader.Read(PathOf(file));

        Assert.True(read.Succeeded, read.Failure);
        Assert.Equal(assets.Length == 1 ? assets[0] : Path.GetFileNameWithoutExtension(file), read.Value.Name);
    }

    [Theory]
    [InlineData("pair.mdlpak", new[] { "first", "second" }, "several models and none is called pair")]
    [InlineData("none.mdlpak", new string[0], "no model")]
    public void A_package_without_a_model_to_choose_is_refused(string file, string[] assets, string reason)
    {
        var others = new[] { new PackageAsset("notes", "text", "notes.txt", "hello"u8.ToArray()) };
        ModelPackageWriter.Write(PathOf(file), assets.Select(a => PackageAsset.Model(a, TestModels.Triangle(a))).Concat(others));

        var read = ModelFileReader.Read(PathOf(file));

        Assert.False(read.Succeeded);
        Assert.Contains(reason, read.Failure);
    }

    [Theory]
    [InlineData("vase.glb", true, null)]
    [InlineData("VASE.GLB", true, null)]
    [InlineData("vase.obj", true, "neither a .glb, a .gltf nor a .mdlpak")]
    [InlineData("absent.glb", false, "there is no such file")]
    public void A_file_is_read_by_its_extension(string file, bool write, string? reason)
    {
        if (write) File.WriteAllBytes(PathOf(file), TestModels.Triangle("vase"));

        var read = ModelFileReader.Read(PathOf(file));

        Assert.Equal(reason is null, read.Succeeded);
        if (reason is not null) Assert.Contains(reason, read.Failure);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
