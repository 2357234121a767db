using System.Text.Json.Nodes;
using StbImageWriteSharp;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Content.Tests.Models;

namespace Varesh.Content.Tests.Imaging;

/// <summary>Pictures that claim more than the drawing needs are decoded shrunk, and a model whose pictures claim more than its budget is refused before any is decoded.</summary>
public sealed class DecodeBudgetTests
{
    private const long MiB = 1024 * 1024;

    private static readonly Lazy<byte[]> Huge = new(() => PictureSamples.BlankPng(8192, 8192));

    [Theory]
    [InlineData("grey", 1, 37, 23, 10)]
    [InlineData("grey and alpha", 2, 64, 64, 16)]
    [InlineData("RGB", 3, 101, 7, 33)]
    [InlineData("RGBA", 4, 40, 90, 89)]
    public void A_png_decoded_to_fit_is_the_full_picture_shrunk(string kind, int channels, int width, int height, int fit)
    {
        var random = new Random(channels);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, (StbImageWriteSharp.ColorComponents)channels, png);

        Assert.True(PictureCodec.TryDecodeToFit(png.ToArray(), fit, out var shrunk, out var error), error);
        Assert.True(PictureCodec.TryDecode(png.ToArray(), out var full, out _));
        var expected = PictureScaler.ShrinkToFit(full, fit);
        Assert.Equal((expected.Width, expected.Height), (shrunk.Width, shrunk.Height));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(shrunk.Pixels), kind);
    }

    [Fact]
    public void A_jpeg_decoded_to_fit_is_shrunk_too()
    {
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(new byte[300 * 200 * 3], 300, 200, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        Assert.True(PictureCodec.TryDecodeToFit(jpeg.ToArray(), 150, out var picture, out var error), error);
        Assert.Equal((150, 100), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_huge_png_is_decoded_shrunk_without_ever_holding_it_whole()
    {
        var png = Huge.Value;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(PictureCodec.TryDecodeToFit(png, 4096, out var picture, out var error), error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((4096, 4096), (picture.Width, picture.Height));
        // The shrunk picture is 64 MiB; the full one would be 256 MiB.
        Assert.InRange(allocated, 64 * MiB, 72 * MiB);
    }

    [Fact]
    public void A_model_with_a_huge_texture_reads_with_it_shrunk_to_the_budget()
    {
        var read = GltfReader.Read(Textured(1), "model", null, DecodeBudget.Default);
        Assert.True(read.Succeeded, read.Failure);
        var texture = read.Value.SelfAndDescendants().SelectMany(n => n.Meshes).Single().Material!.Texture!;
        Assert.Equal((4096, 4096), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_model_whose_textures_would_exceed_the_budget_is_refused_before_any_is_decoded()
    {
        var glb = Textured(24);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = GltfReader.Read(glb, "model", null, DecodeBudget.Default);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(read.Succeeded);
        Assert.Equal("the model is not usable: its 24 pictures need 1536 MiB decoded, even at most 4096 pixels a side, more than the 512 MiB a model may use", read.Failure);
        Assert.InRange(allocated, 0, 32 * MiB);
    }

    [Theory]
    [InlineData(8192, 8192, 4096, 4096)]
    [InlineData(8192, 100, 4096, 50)]
    [InlineData(300, 4096, 300, 4096)]
    public void The_decoded_size_comes_from_the_budget_side(int width, int height, int decodedWidth, int decodedHeight) =>
        Assert.Equal((decodedWidth, decodedHeight), DecodeBudget.Default.DecodedSize(width, height));

    /// <summary>The test triangle textured with the 8192² picture, named by <paramref name="images"/> images that share its bytes.</summary>
    private static byte[] Textured(int images)
    {
        var glb = TestModels.Triangle("statue", tweak: (model, _) =>
            model.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(Huge.Value))));
        return GlbJson.Edited(glb, json =>
        {
            var image = json["images"]![0]!;
            json["images"] = new JsonArray([.. Enumerable.Range(0, images).Select(_ => image.DeepClone())]);
        });
    }
}
