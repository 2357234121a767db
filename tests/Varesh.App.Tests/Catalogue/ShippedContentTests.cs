using System.Globalization;
using System.Security.Cryptography;
using SharpGLTF.Schema2;
using Varesh.App.Api;
using Varesh.Content.Imaging;
using Varesh.Content.Packages;
using Varesh.Server;

namespace Varesh.App.Tests.Catalogue;

/// <summary>
/// The content that ships with the app, as copied beside the executable: the default catalogue,
/// its thumbnails and model packages, and the demo server's catalogue that follows it.
/// </summary>
public sealed class ShippedContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string Demo = Path.Combine(Content, "demo");

    private static BundleDatabase Read(string folder) => BundleDatabase.FromXml(File.ReadAllText(Path.Combine(folder, "XML", "BundleData.xml")));

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The file in the demo folder when it has its own, else the shipped one.</summary>
    private static string DemoFile(string relative) => File.Exists(Path.Combine(Demo, relative)) ? Path.Combine(Demo, relative) : Path.Combine(Content, relative);

    [Fact]
    public void The_default_catalogue_lists_four_to_six_artefacts_numbered_in_order()
    {
        var records = Read(Content).bundleList;

        Assert.InRange(records.Count, 4, 6);
        Assert.Equal(Enumerable.Range(1, records.Count).Select(N), records.Select(r => r.id));
        Assert.All(records, r =>
        {
            Assert.False(string.IsNullOrWhiteSpace(r.name));
            Assert.False(string.IsNullOrWhiteSpace(r.header));
            Assert.True(r.description!.Length > 80, $"{r.header} has hardly a description");
            Assert.False(string.IsNullOrEmpty(r.updatetime));
        });
        Assert.Equal(records.Count, records.Select(r => r.header).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_record_has_a_thumbnail_and_a_sound_model_package(bool demo)
    {
        var folder = demo ? Demo : Content;
        var records = Read(folder).bundleList;
        for (var i = 0; i < records.Count; i++)
        {
            var png = File.ReadAllBytes(demo ? DemoFile(Path.Combine("Thumbnails", N(i) + ".png")) : Path.Combine(Content, "Thumbnails", N(i) + ".png"));
            var thumbnail = PictureCodec.Decode(png);
            Assert.NotNull(thumbnail);
            Assert.Equal((512, 512), (thumbnail.Width, thumbnail.Height));

            var path = demo ? DemoFile(Path.Combine("Android", "bundle" + N(i))) : Path.Combine(Content, "Android", "bundle" + N(i));
            var read = ModelPackageReader.Open(path);
            Assert.True(read.Succeeded, read.Failure);
            var asset = read.Value!.Find("bundle" + N(i), PackageAsset.ModelKind);
            Assert.NotNull(asset);
            var glb = asset.Content.ToArray();
            AssertModel(glb, records[i].header!);

            // The records carry the addresses the demo server gives these very files.
            Assert.EndsWith($"/varesh/content/thumbnails/{Digest(png)[..32]}.png", records[i].image);
            Assert.EndsWith($"/varesh/content/packages/bundle{i}-{Digest(glb)[..32]}.mdlpak", records[i].android);
        }
    }

    private static IEnumerable<Node> SelfAndBelow(Node node) => node.VisualChildren.SelectMany(SelfAndBelow).Prepend(node);

    private static void AssertModel(byte[] glb, string header)
    {
        var model = ModelRoot.ParseGLB(glb);
        var root = Assert.Single(model.DefaultScene.VisualChildren);
        Assert.DoesNotContain(root.Name, new[] { "ps", "PS" });
        // The first child is the body the pinch scales: it draws the model, itself or through its own children (a rotator's tilt).
        var body = root.VisualChildren.First();
        Assert.Equal(model.LogicalMeshes.Count, SelfAndBelow(body).Count(n => n.Mesh is not null));
        var triangles = model.LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => p.GetTriangleIndices().Count());
        Assert.InRange(triangles, 2000, 8000);
        Assert.All(model.LogicalMaterials, m => Assert.NotNull(m.FindChannel("BaseColor")?.Texture));

        // Standing on the ground at the middle, a sensible size in metres.
        var positions = model.LogicalMeshes.SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        var min = positions.Aggregate(System.Numerics.Vector3.Min);
        var max = positions.Aggregate(System.Numerics.Vector3.Max);
        Assert.True(Math.Abs(min.Y) < 0.001f, $"{header} does not stand on y = 0 ({min.Y})");
        Assert.InRange((max - min).Length(), 0.25f, 1.5f);
        Assert.InRange((min.X + max.X) / 2, -0.05f, 0.05f);
    }

    [Fact]
    public void The_demo_catalogue_is_the_default_one_with_one_record_revised_and_two_more()
    {
        var shipped = Read(Content).bundleList;
        var demo = Read(Demo).bundleList;

        Assert.Equal(shipped.Count + 2, demo.Count);
        Assert.Equal(Enumerable.Range(1, demo.Count).Select(N), demo.Select(r => r.id));
        var revised = Assert.Single(Enumerable.Range(0, shipped.Count), i => shipped[i].updatetime != demo[i].updatetime);
        Assert.True(string.CompareOrdinal(demo[revised].updatetime, shipped[revised].updatetime) > 0);
        Assert.NotEqual(shipped[revised].description, demo[revised].description);
        foreach (var i in Enumerable.Range(0, shipped.Count).Where(i => i != revised)) Assert.Equivalent(shipped[i], demo[i], strict: true);
        Assert.DoesNotContain(demo.Skip(shipped.Count), r => shipped.Any(s => s.name == r.name));
    }

    [Fact]
    public async Task The_demo_server_seeded_from_the_content_sends_the_shipped_records_unchanged_but_one_and_two_more()
    {
        var data = Path.Combine(Path.GetTempPath(), "varesh-content-" + Guid.NewGuid().ToString("N"));
        var options = ContentServerOptions.ForTesting(data, configure: settings =>
        {
            settings.DemoContentDirectory = Content;
            settings.PublicOrigin = "http://127.0.0.1:5080";
        });
        await using var server = await ContentServer.StartAsync(options);
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(server.Origin) };
            var reply = BundleInfo.DataFromJSON(await client.GetStringAsync("/varesh/api/product/get_all_live_product.php"));
            var shipped = Read(Content).bundleList;
            var served = reply.data;

            Assert.Equal(shipped.Count + 2, served.Count);
            var same = Enumerable.Range(0, shipped.Count).Where(i => shipped[i].updatetime == served[i].updatetime).ToList();
            Assert.Equal(shipped.Count - 1, same.Count);
            foreach (var i in same) Assert.Equivalent(shipped[i], served[i], strict: true);
            Assert.Equivalent(Read(Demo).bundleList, served, strict: true);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
