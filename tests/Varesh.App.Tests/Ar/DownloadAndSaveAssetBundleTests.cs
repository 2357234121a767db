using System.Collections;
using System.Numerics;
using Varesh.App.Ar;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Content.Packages;
using Varesh.Runtime.Rendering;

namespace Varesh.App.Tests.Ar;

public sealed class DownloadAndSaveAssetBundleTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 2, _ => "Stele");

    public void Dispose() => _c.Dispose();

    private DownloadAndSaveAssetBundle Packages => ARManager.instance.downloadAndSaveAssetBundle;

    private void Start()
    {
        _c.Server.Serve([]);
        _c.StartAndSettle();
    }

    /// <summary>Runs a task on the shell's component until it ends; what its completion was called with, if it was.</summary>
    private bool? Run(Func<Action<bool>, IEnumerator> task)
    {
        bool? result = null;
        var handle = UIManager.instance.StartTask(task(ok => result = ok));
        _c.App.RunUntil(() => handle.IsDone);
        return result;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_package_downloads_to_its_number_and_loads_from_there(int number)
    {
        Start();
        _c.Server.Http.Map("/any/name.zip", LoopbackReply.Bytes(ShippedCatalogue.Package(number, "ps"), "application/zip"));

        Assert.True(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, _c.Server.Http.Url("/any/name.zip"), number, done)));
        Assert.True(File.Exists(_c.Package(number)));
        Assert.Contains("Saved Data No.to: " + _c.Package(number).Replace('/', '\\'), _c.Lines);

        Assert.True(Run(done => Packages.LoadObject("bundle" + number, done)));
        Assert.Contains("localPath: " + _c.Package(number), _c.Lines);
        Assert.Equal("ps", ARManager.instance.placeOnPlane.modelToPlace!.Name);
    }

    [Fact]
    public void An_error_reply_reports_false_and_leaves_the_stored_package_intact()
    {
        Start();
        var before = File.ReadAllBytes(_c.Package(1));
        _c.Server.Http.Map("/p", LoopbackReply.Text("<h1>Not Found</h1>", 404, "Not Found"));

        Assert.False(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, _c.Server.Http.Url("/p"), 1, done)));
        Assert.Equal(before, File.ReadAllBytes(_c.Package(1)));
        Assert.Contains("Error while Downloading Data: HTTP/1.1 404 Not Found", _c.Lines);
    }

    [Fact]
    public void A_successful_reply_that_is_no_package_reports_false_and_leaves_the_stored_one()
    {
        Start();
        var before = File.ReadAllBytes(_c.Package(1));
        _c.Server.Http.Map("/p", LoopbackReply.Text("<html>maintenance</html>", 200, "OK"));

        Assert.False(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, _c.Server.Http.Url("/p"), 1, done)));
        Assert.Equal(before, File.ReadAllBytes(_c.Package(1)));
        Assert.Contains(_c.Lines, l => l.StartsWith("Error while Downloading Data: the server sent no usable package", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_c.Package(1))!, "*bundle1*.mdlpak"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_c.Package(1))!, ".*"));
    }

    [Fact]
    public void A_small_package_that_unpacks_past_the_limit_is_refused_and_the_stored_one_stays()
    {
        Start();
        var before = File.ReadAllBytes(_c.Package(1));
        // Right digests, a few hundred KB on the wire, more than a product's model may unpack to.
        var bomb = ModelPackageWriter.ToBytes([PackageAsset.Model("bundle1", new byte[CatalogueLimits.Packages.MaxAssetBytes + 1])]);
        Assert.InRange(bomb.Length, 1, 1024 * 1024);
        _c.Server.Http.Map("/p", LoopbackReply.Bytes(bomb, "application/zip"));

        Assert.False(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, _c.Server.Http.Url("/p"), 1, done)));
        Assert.Equal(before, File.ReadAllBytes(_c.Package(1)));
        Assert.Contains(_c.Lines, l => l.StartsWith("Error while Downloading Data: the server sent no usable package", StringComparison.Ordinal) && l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_package_is_current_only_for_the_url_it_came_from()
    {
        Start();
        var url = _c.Server.Http.Url("/packages/bundle1-abc.mdlpak");
        _c.Server.Http.Map("/packages/bundle1-abc.mdlpak", LoopbackReply.Bytes(ShippedCatalogue.Package(1, "x"), "application/zip"));
        Assert.True(DownloadAndSaveAssetBundle.IsStored(1, _c.ShippedRecords[1].android)); // the shipped copy

        Assert.True(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, url, 1, done)));

        Assert.Equal((true, false), (DownloadAndSaveAssetBundle.IsStored(1, url), DownloadAndSaveAssetBundle.IsStored(1, _c.ShippedRecords[1].android)));
        File.Delete(_c.Package(1));
        Assert.False(DownloadAndSaveAssetBundle.IsStored(1, url));
    }

    [Fact]
    public void A_package_that_cannot_be_written_reports_false_with_the_save_warnings()
    {
        Start();
        File.Delete(_c.Package(1));
        Directory.CreateDirectory(_c.Package(1));
        _c.Server.Http.Map("/p", LoopbackReply.Bytes(ShippedCatalogue.Package(1, "x")));

        Assert.False(Run(done => DownloadAndSaveAssetBundle.DownloadBundleFromServer(_c.App.Engine, _c.Server.Http.Url("/p"), 1, done)));
        var warnings = _c.Log.Where(e => e.Level == Runtime.Logging.LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Contains("Failed To Save Data to: " + _c.Package(1).Replace('/', '\\'), warnings);
        Assert.Contains(warnings, w => w.StartsWith("Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shipped_package_without_extension_is_copied_in_with_one_and_a_missing_one_writes_nothing()
    {
        Start();
        File.Delete(_c.Package(1));
        UIManager.instance.StartTask(DownloadAndSaveAssetBundle.DownloadBundleFromStreemingAsset(_c.App.Engine, 1));
        UIManager.instance.StartTask(DownloadAndSaveAssetBundle.DownloadBundleFromStreemingAsset(_c.App.Engine, 7));
        _c.App.Settle();

        Assert.Equal(File.ReadAllBytes(Path.Combine(_c.Content, "Android", "bundle1")), File.ReadAllBytes(_c.Package(1)));
        Assert.False(File.Exists(_c.Package(7)));
        Assert.Contains("Error while Downloading Data: Content file not found: Android/bundle7", _c.Lines);
    }

    [Fact]
    public void The_loaded_model_is_prepared_as_an_inactive_source_and_handed_to_the_placement()
    {
        Start();
        Assert.True(Run(done => Packages.LoadObject("bundle1", done)));

        var model = ARManager.instance.placeOnPlane.modelToPlace!;
        Assert.Equal("Stele", model.Name);
        Assert.False(model.ActiveSelf);
        Assert.Equal(new Vector3(0, -2, 0), model.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), model.LocalRotation)) > 0.9999f);
        Assert.Equal(Vector3.One, model.LocalScale);
        var body = Assert.Single(model.Children);
        Assert.NotNull(body.GetComponent<MeshView>()!.Mesh);
        Assert.False(_c.Find("allCaustics").ActiveSelf);
        Assert.Contains("Object Name: Stele (SceneObject)", _c.Lines);
        Assert.Contains("Object Name= Stele", _c.Lines);
    }

    [Fact]
    public void What_the_reader_mends_in_a_model_is_logged_and_the_model_still_loads()
    {
        Start();
        var glb = Varesh.Testing.GlbJson.Edited(TestModels.Triangle("Stele"), json =>
            json["materials"]![0]!["pbrMetallicRoughness"]!["metallicFactor"] = 3);
        File.WriteAllBytes(_c.Package(0), ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", glb)]));

        Assert.True(Run(done => Packages.LoadObject("bundle0", done)));
        Assert.Contains("The model bundle0: material \"paint\": metallicFactor 3 is outside 0..1, clamped to 1", _c.Lines);
    }

    [Fact]
    public void Every_opening_loads_the_package_again()
    {
        Start();
        Run(done => Packages.LoadObject("bundle0", done));
        var first = ARManager.instance.placeOnPlane.modelToPlace;
        Run(done => Packages.LoadObject("bundle0", done));
        Assert.NotSame(first, ARManager.instance.placeOnPlane.modelToPlace);
        Assert.Equal(2, _c.Count("Object Name= Stele"));
    }

    [Fact]
    public void A_missing_package_logs_the_failure_and_never_reports()
    {
        Start();
        Assert.Null(Run(done => Packages.LoadObject("bundle9", done)));
        Assert.Contains("Failed to load AssetBundle!", _c.Lines);
        Assert.Null(ARManager.instance.placeOnPlane.modelToPlace);
        Assert.Equal(DownloadAndSaveAssetBundle.MissingModelNote, Packages.loadFailure);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not an archive", _ => "just text"u8.ToArray(), "Failed to load AssetBundle!" },
        { "cut short", good => good[..(good.Length / 2)], "Failed to load AssetBundle!" },
        { "a model of another name", _ => ShippedCatalogue.Package(5, "Stele"), "holds no usable model bundle0" },
        { "a damaged model", _ => ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", "glTF but not really"u8.ToArray())]), "holds no usable model bundle0" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_package_gives_no_model_and_no_report(string what, Func<byte[], byte[]> damage, string logged)
    {
        Start();
        File.WriteAllBytes(_c.Package(0), damage(File.ReadAllBytes(_c.Package(0))));

        Assert.Null(Run(done => Packages.LoadObject("bundle0", done)));
        Assert.True(_c.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)), what);
        Assert.Null(ARManager.instance.placeOnPlane.modelToPlace);
        Assert.Equal(DownloadAndSaveAssetBundle.DamagedModelNote, Packages.loadFailure);
    }

    [Fact]
    public void A_model_whose_pictures_claim_more_than_the_budget_is_refused_as_too_large_with_its_reason()
    {
        Start();
        // 24 pictures whose headers claim 20000 × 10000 each: decoded even at 4096 a side, 768 MiB.
        var glb = Varesh.Testing.TestModels.Triangle("bundle0", tweak: (model, _) =>
        {
            for (var i = 0; i < 24; i++) model.UseImage(new SharpGLTF.Memory.MemoryImage([.. Varesh.Testing.PictureSamples.HugeHeaderPng, .. new byte[i]]));
        });
        File.WriteAllBytes(_c.Package(0), ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", glb)]));

        Assert.Null(Run(done => Packages.LoadObject("bundle0", done)));
        Assert.Contains(_c.Lines, l => l.Contains("its 24 pictures need 768 MiB decoded", StringComparison.Ordinal));
        Assert.Equal(DownloadAndSaveAssetBundle.TooLargeModelNote, Packages.loadFailure);
    }

    [Theory]
    [InlineData("ps", true)]
    [InlineData("PS", true)]
    [InlineData("Ps", false)]
    [InlineData("Stele", false)]
    public void The_caustics_show_only_for_a_model_named_ps_or_PS(string rootName, bool shown)
    {
        using var c = new CatalogueApp(shipped: 1, _ => rootName);
        c.Server.Serve([]);
        c.StartAndSettle();
        c.Find("allCaustics").SetActive(!shown);
        var handle = UIManager.instance.StartTask(ARManager.instance.downloadAndSaveAssetBundle.LoadObject("bundle0", _ => { }));
        c.App.RunUntil(() => handle.IsDone);
        Assert.Equal(shown, c.Find("allCaustics").ActiveSelf);
    }
}
