using System.Numerics;
using Varesh.Ar.Site;
using Varesh.Content.Imaging;
using Varesh.ContentGenerator.Catalogue;
using Varesh.ContentGenerator.Models;
using Varesh.ContentGenerator.Site;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Varesh.ContentGenerator.Tests.Site;

public sealed class HeritageHallTests
{
    private static readonly byte[] Committed = File.ReadAllBytes(ContentLayout.Site(RepositoryContent()));

    [Fact]
    public void The_committed_site_is_the_one_the_generator_makes() =>
        Assert.True(GlbWriter.Write(HeritageHall.Build()).AsSpan().SequenceEqual(Committed), "the committed site differs from the generator's; run the generator (see README)");

    [Fact]
    public void The_site_reads_with_its_surfaces_at_their_heights_and_the_plaque_by_the_door()
    {
        var (site, failure) = VirtualSite.Read(Committed);
        Assert.True(site is not null, failure);

        var floor = site.Surfaces.Single(s => s.Name == "floor");
        Assert.Equal(0, floor.Height, 4);
        Assert.InRange(floor.Area, 300, 400);
        Assert.True(Ar.Geometry.ConvexPolygon.Contains(floor.Outline, Vector2.Zero), "the origin is on the floor");
        Assert.Equal(
            [("bench 1", 0.45f), ("bench 2", 0.45f), ("bench 3", 0.45f), ("bench 4", 0.45f), ("display table", 0.85f), ("floor", 0f),
             ("plinth 1", 0.75f), ("plinth 2", 0.95f), ("plinth 3", 1.05f), ("plinth 4", 0.85f)],
            site.Surfaces.Select(s => (s.Name, MathF.Round(s.Height, 3))).Order());

        var plaque = site.Plaque!;
        Assert.Equal("Varesh", plaque.Text);
        Assert.True(Vector3.Distance(new Vector3(2.2f, 1.5f, -1.965f), plaque.Centre) < 1e-3f, $"the plaque is at {plaque.Centre}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, plaque.Facing) < 1e-4f, "it faces into the hall");
        Assert.Equal(HeritageHall.PlaqueSize, plaque.Size, 3);
    }

    [Fact]
    public void The_plaque_face_is_a_QR_code_of_the_site_code_word()
    {
        var face = QrPlaque.Face();
        var reader = new QRCodeReader();
        var source = new RGBLuminanceSource(face.Pixels, face.Width, face.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = reader.decode(new BinaryBitmap(new HybridBinarizer(source)));
        Assert.Equal("Varesh", result?.Text);
        Assert.Equal(0, face.Width % QrPlaque.PixelsPerModule);
        Assert.Equal(new Rgba(244, 242, 236), face.GetPixel(1, 1));
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder is not above the tests.");
    }
}
