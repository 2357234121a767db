using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Varesh.Content.Models;

namespace Varesh.Content.Tests.Models;

/// <summary>A text glTF read with the files beside it, as the studio render reads one: only from inside its folder, never through a link.</summary>
public sealed class ModelFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("varesh-folder-").FullName;

    private string Folder => Path.Join(_root, "model");

    public ModelFolderTests()
    {
        Directory.CreateDirectory(Folder);
        var model = ModelRoot.ParseGLB(TestModels.Triangle("vase", tweak: (m, _) =>
            m.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, m.UseImage(new SharpGLTF.Memory.MemoryImage(PictureSamples.TwoByTwoPng)))));
        model.SaveGLTF(Path.Join(Folder, "vase.gltf"));
    }

    private JsonObject Json => JsonNode.Parse(File.ReadAllText(Path.Join(Folder, "vase.gltf")))!.AsObject();

    private string BufferFile => (string)Json["buffers"]![0]!["uri"]!;

    private ReadResult<ModelNode> Read(Action<JsonObject>? edit = null)
    {
        var json = Json;
        edit?.Invoke(json);
        return GltfReader.Read(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()), "vase", new ModelFolder(Folder));
    }

    [Fact]
    public void A_text_model_reads_its_buffer_and_image_from_beside_it()
    {
        var read = Read();

        Assert.True(read.Succeeded, read.Failure);
        var material = read.Value.Children[0].Meshes[0].Material;
        Assert.Equal(PictureSamples.TwoByTwoPixels[0], material.Texture!.GetPixel(0, 0));
    }

    [Fact]
    public void A_file_in_a_subfolder_and_a_percent_escaped_name_are_found()
    {
        Directory.CreateDirectory(Path.Join(Folder, "data files"));
        File.Move(Path.Join(Folder, BufferFile), Path.Join(Folder, "data files", "vase buffer.bin"));

        var read = Read(json => json["buffers"]![0]!["uri"] = "data%20files/vase%20buffer.bin");

        Assert.True(read.Succeeded, read.Failure);
    }

    [Theory]
    [InlineData("../outside.bin", "outside its folder")]
    [InlineData("sub/../../outside.bin", "outside its folder")]
    [InlineData("/etc/hostname", "not a file beside it")]
    [InlineData("file:///etc/hostname", "not a file beside it")]
    [InlineData("%2Fetc%2Fhostname", "not a file beside it")]
    [InlineData("..%2Foutside.bin", "outside its folder")]
    [InlineData("absent.bin", "is missing")]
    public void A_buffer_named_outside_the_folder_or_missing_is_refused(string uri, string reason)
    {
        File.WriteAllBytes(Path.Join(_root, "outside.bin"), File.ReadAllBytes(Path.Join(Folder, BufferFile)));

        var read = Read(json => json["buffers"]![0]!["uri"] = uri);

        Assert.False(read.Succeeded);
        Assert.Contains(reason, read.Failure);
    }

    [Theory]
    [InlineData("absent.png", "is missing")]
    [InlineData("../outside.png", "outside its folder")]
    public void An_image_named_outside_the_folder_or_missing_costs_its_texture_with_one_line(string uri, string reason)
    {
        File.WriteAllBytes(Path.Join(_root, "outside.png"), PictureSamples.TwoByTwoPng);

        var read = Read(json => json["images"]![0]!["uri"] = uri);

        Assert.True(read.Succeeded, read.Failure);
        Assert.Null(read.Value.Children[0].Meshes[0].Material.Texture);
        var warning = Assert.Single(read.Warnings);
        Assert.StartsWith("image 0", warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void A_symbolic_link_to_a_file_or_through_a_folder_is_not_followed()
    {
        File.Move(Path.Join(Folder, BufferFile), Path.Join(_root, "real.bin"));
        File.CreateSymbolicLink(Path.Join(Folder, "linked.bin"), Path.Join(_root, "real.bin"));
        Directory.CreateDirectory(Path.Join(_root, "elsewhere"));
        File.Copy(Path.Join(_root, "real.bin"), Path.Join(_root, "elsewhere", "real.bin"));
        Directory.CreateSymbolicLink(Path.Join(Folder, "door"), Path.Join(_root, "elsewhere"));

        foreach (var uri in new[] { "linked.bin", "door/real.bin" })
        {
            var read = Read(json => json["buffers"]![0]!["uri"] = uri);
            Assert.False(read.Succeeded, uri);
            Assert.Contains("symbolic link", read.Failure);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
