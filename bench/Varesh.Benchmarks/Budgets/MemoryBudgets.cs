using System.Text.Json;
using Varesh.App;
using Varesh.App.Catalogue;
using Varesh.App.Shell;
using Varesh.App.Store;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Content.Imaging;
using Varesh.Content.Packages;
using Varesh.Runtime.Hosting;

namespace Varesh.Benchmarks.Budgets;

/// <summary>
/// The peak memory of what hostile content can ask of the app, each in a process of its own:
/// <c>ar</c> opens a 6 MB package of 24 textures of 8192² (goal: under 600 MB), <c>sync</c> brings
/// 500 records with 2048² thumbnails from a loopback server (under 400 MB), <c>drops</c> drops an
/// 8192² picture on the scanner 40 times, a frame apart (under 500 MB). Prints the peak managed
/// heap, sampled every 5 ms, and the peak resident size of the process.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- budgets ar|sync|drops</c>
/// </summary>
internal static class MemoryBudgets
{
    public static int Run(string[] args)
    {
        var scenario = args.FirstOrDefault();
        Action? run = scenario switch
        {
            "ar" => OpenHugePackage,
            "sync" => SyncLargeThumbnails,
            "drops" => QuickDrops,
            _ => null,
        };
        if (run is null)
        {
            Console.Error.WriteLine("budgets ar|sync|drops");
            return 2;
        }
        run();
        return 0;
    }

    private static void OpenHugePackage()
    {
        using var app = new HeadlessApp(origin: "http://127.0.0.1:9");
        var huge = PictureSamples.BlankPng(8192, 8192);
        // Each a little different, so the writer keeps 24 images rather than one.
        var glb = TestModels.Triangle("bundle0", tweak: (model, _) =>
        {
            for (var i = 0; i < 24; i++) model.UseImage(new SharpGLTF.Memory.MemoryImage([.. huge, .. new byte[i]]));
        });
        app.Engine.Preferences.SetInt(PrefKeys.AtStart, 1);
        app.StartToMenu();
        Directory.CreateDirectory(Constraints.bundleLocalPath);
        File.WriteAllBytes(Path.Combine(Constraints.bundleLocalPath, "bundle0" + ModelPackage.FileExtension), ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", glb)]));
        using var peak = PeakMemory.Start();
        ProductDetails.productFileName = "bundle0";
        App.Ar.ARManager.instance.StartAR();
        app.RunUntil(() => App.Ar.ARManager.instance.openFailedNotice.ActiveSelf || App.Ar.ARManager.instance.placeOnPlane.modelToPlace is not null);
        peak.Report($"AR view, 24 textures of 8192² ({(App.Ar.ARManager.instance.openFailedNotice.ActiveSelf ? "refused" : "opened")})", goalMb: 600);
    }

    private static void SyncLargeThumbnails()
    {
        using var server = new LoopbackServer();
        var thumbnail = Gradient(CatalogueLimits.MaxThumbnailSide);
        server.Map("/thumbnail.png", LoopbackReply.Bytes(thumbnail, "image/png"));
        var records = Enumerable.Range(0, CatalogueLimits.MaxRecords).Select(i =>
        {
            var record = ShippedCatalogue.Record(i);
            record.image = server.Url("/thumbnail.png?" + i);
            return record;
        }).ToList();
        server.Map("/varesh/api/product/get_all_live_product.php", LoopbackReply.Text(JsonSerializer.Serialize(new
        {
            status = true,
            message = "Live products",
            data = records.Select(r => new { r.id, r.name, r.image, r.android, r.ios, r.header, r.description, r.updatetime, r.status }),
        })));
        using var app = new HeadlessApp($"http://127.0.0.1:{server.Port}");
        app.Engine.Preferences.SetInt(PrefKeys.AtStart, 1);
        using var peak = PeakMemory.Start();
        app.StartToMenu();
        app.Settle();
        // What stays: mostly the menu's cards, a few hundred kilobytes each.
        Console.WriteLine($"live once settled: {GC.GetTotalMemory(true) / (1024 * 1024)} MB; each thumbnail's body {thumbnail.Length / 1024} KiB");
        peak.Report($"sync of {records.Count} records with {CatalogueLimits.MaxThumbnailSide}² thumbnails ({XMLManager.noOfImageSaved} saved)", goalMb: 400);
    }

    private static void QuickDrops()
    {
        using var app = new HeadlessApp(origin: "http://127.0.0.1:9");
        app.Engine.Preferences.SetInt(PrefKeys.AtStart, 1);
        app.StartToMenu();
        var path = Path.Combine(app.Root, "huge.png");
        File.WriteAllBytes(path, PictureSamples.BlankPng(8192, 8192));
        using var peak = PeakMemory.Start();
        for (var i = 0; i < 40; i++)
        {
            app.Engine.Input.DropFile(path);
            app.Engine.RunFrame();
        }
        app.Settle();
        peak.Report("40 quick drops of an 8192² picture on the scanner", goalMb: 500);
    }

    /// <summary>A smooth picture, as a photograph of an artefact compresses, not a flat one.</summary>
    private static byte[] Gradient(int side)
    {
        var picture = new Picture(side, side);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++) picture.SetPixel(x, y, new Rgba((byte)(x * 255 / side), (byte)(y * 255 / side), 128));
        return PictureCodec.EncodePng(picture);
    }
}
