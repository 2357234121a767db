using System.IO.Compression;
using System.Text.Json;
using Varesh.Content.Packages;

namespace Varesh.Content.Tests.Packages;

public sealed class ModelPackageWriterTests : IDisposable
{
    private readonly PackageFiles _files = new();

    private static readonly byte[] Glb = [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 9, 8, 7, 6, 5, 4, 3, 2, 1];

    [Fact]
    public void A_written_package_reads_back_with_the_same_assets()
    {
        var path = _files.PathOf("bundle3.mdlpak");
        var notes = new PackageAsset("notes", "text", "notes.txt", "about the bowl"u8.ToArray());
        ModelPackageWriter.Write(path, [PackageAsset.Model("bundle3", Glb), notes]);

        var result = ModelPackageReader.Open(path);

        Assert.True(result.Succeeded, result.Failure);
        var model = result.Value!.Find("bundle3", PackageAsset.ModelKind);
        Assert.NotNull(model);
        Assert.Equal("bundle3.glb", model.File);
        Assert.Equal(Glb, model.Content.ToArray());
        Assert.Equal("about the bowl"u8.ToArray(), result.Value.Find("notes")!.Content.ToArray());
        Assert.Null(result.Value.Find("bundle3", "text"));
        Assert.Null(result.Value.Find("Bundle3"));
    }

    [Fact]
    public void The_manifest_carries_the_format_version_and_each_asset_with_its_digest()
    {
        var bytes = ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", Glb)]);

        using var archive = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.Equal(["package.json", "bundle0.glb"], archive.Entries.Select(e => e.FullName));
        using var manifest = JsonDocument.Parse(archive.GetEntry("package.json")!.Open());
        Assert.Equal(1, manifest.RootElement.GetProperty("format").GetInt32());
        var asset = Assert.Single(manifest.RootElement.GetProperty("assets").EnumerateArray());
        Assert.Equal("bundle0", asset.GetProperty("name").GetString());
        Assert.Equal("model", asset.GetProperty("kind").GetString());
        Assert.Equal("bundle0.glb", asset.GetProperty("file").GetString());
        Assert.Equal(PackageFiles.Sha256(Glb), asset.GetProperty("sha256").GetString());
    }

    [Fact]
    public void The_same_assets_always_give_the_same_bytes_in_memory_or_streamed_to_a_file()
    {
        var first = ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", Glb)]);
        var second = ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", Glb.ToArray())]);
        var path = _files.PathOf("bundle0.mdlpak");
        ModelPackageWriter.Write(path, [PackageAsset.Model("bundle0", Glb)]);

        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(first.Length, ModelPackageWriter.Size([PackageAsset.Model("bundle0", Glb)]));
    }

    [Fact]
    public void A_model_packed_from_its_file_gives_the_bytes_packed_from_memory()
    {
        // Large and varied enough that the compressor takes the copied chunks in many calls.
        var glb = Enumerable.Range(0, 300_000).Select(i => (byte)(i * i % 251)).ToArray();
        var source = _files.Save("model.glb", glb);
        using var streamed = new MemoryStream();

        ModelPackageWriter.WriteModelFile(streamed, "bundle4", source, PackageFiles.Sha256(glb));

        Assert.Equal(ModelPackageWriter.ToBytes([PackageAsset.Model("bundle4", glb)]), streamed.ToArray());
    }

    [Fact]
    public void A_model_packed_from_a_file_that_does_not_match_its_digest_does_not_read_back()
    {
        var source = _files.Save("model.glb", Glb);
        using var streamed = new MemoryStream();
        ModelPackageWriter.WriteModelFile(streamed, "bundle0", source, PackageFiles.Sha256([.. Glb, 0]));
        streamed.Position = 0;

        Assert.Contains("SHA-256", ModelPackageReader.Verify(streamed).Failure);
    }

    [Fact]
    public void Writing_replaces_the_old_file_and_leaves_no_temporary_file()
    {
        var path = _files.PathOf("bundle0.mdlpak");
        File.WriteAllText(path, "old");

        ModelPackageWriter.Write(path, [PackageAsset.Model("bundle0", Glb)]);

        Assert.True(ModelPackageReader.Open(path).Succeeded);
        Assert.Equal(["bundle0.mdlpak"], Directory.GetFiles(_files.Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../bundle0")]
    [InlineData("dir/bundle0")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("bundle 0")]
    public void An_asset_name_that_is_not_a_plain_name_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => PackageAsset.Model(name, Glb));

    [Fact]
    public void A_package_of_no_asset_or_of_two_assets_with_one_name_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ModelPackageWriter.ToBytes([]));
        Assert.Throws<ArgumentException>(() => ModelPackageWriter.ToBytes([PackageAsset.Model("a", Glb), new PackageAsset("a", "text", "a.txt", Glb)]));
        Assert.Throws<ArgumentException>(() => new PackageAsset("m", "model", "package.json", Glb));
    }

    public void Dispose() => _files.Dispose();
}
