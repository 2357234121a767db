using System.Text.Json;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Content.Imaging;

namespace Varesh.App.Tests.Catalogue;

/// <summary>The synchronisation against kills at chosen moments, bad and hostile replies, and silent servers.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class CatalogueSyncSafetyTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 3);

    public void Dispose() => _c.Dispose();

    /// <summary>A later run whose stored catalogue, thumbnails (colour i) and packages are the server's records "s0", "s1", ...</summary>
    private List<BundleData> StoredInStep(int count)
    {
        var records = Enumerable.Range(0, count).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.LaterRun().WithLocal(records);
        for (var i = 0; i < count; i++)
        {
            _c.StoreThumbnail(i, ShippedCatalogue.Png(ShippedCatalogue.Colour(i)));
            _c.StorePackage(i, records[i]);
        }
        return records;
    }

    private List<string?> StoredStamps => [.. BundleDatabase.FromXml(File.ReadAllText(_c.LocalXml)).bundleList.Select(r => r.updatetime)];

    private Rgba Shown(int i) => _c.Entry(i).image.Picture!.GetPixel(0, 0);

    [Fact]
    public void A_first_run_killed_once_its_setup_is_done_is_a_later_run_next_time()
    {
        _c.Server.Serve(_c.ShippedRecords);
        _c.StartAndSettle();
        Assert.Contains("The first-run setup is done", _c.Lines);

        _c.KillAndRestart();

        Assert.DoesNotContain("Inside First time", _c.Lines);
        Assert.Contains("SAME", _c.Lines);
        Assert.Equal(1, _c.Server.ListForms.Count() - 1);
    }

    [Fact]
    public void A_start_killed_before_its_new_thumbnail_arrives_claims_no_new_version_and_fetches_it_next_time()
    {
        var old = StoredInStep(3);
        _c.Server.Serve([old[0], _c.Server.Record(1, "s1-new", colour: 9), old[2]]);
        _c.Server.Http.Map(CatalogueServer.ThumbnailPath(1), LoopbackReply.Silent());
        _c.App.Start();
        _c.App.RunUntil(() => _c.Lines.Any(l => l.StartsWith("XML SAVED TO", StringComparison.Ordinal)) && _c.Server.Requests(CatalogueServer.ThumbnailPath(1)) == 1);
        Assert.NotEqual("s1-new", StoredStamps[1]);

        _c.Server.Record(1, "s1-new", colour: 9);
        _c.KillAndRestart();

        Assert.Equal([1], _c.Xml.changeInIndex);
        Assert.Equal(ShippedCatalogue.Colour(9), Shown(1));
        Assert.Equal(["s0", "s1-new", "s2"], StoredStamps);
    }

    [Fact]
    public void A_package_changed_in_a_run_that_never_opened_it_is_downloaded_when_opened_in_a_later_one()
    {
        _c.App.Engine.Preferences.SetString("UserStatus", "Signed");
        var old = StoredInStep(2);
        var changed = _c.Server.Record(1, "s1-new");
        changed.android = _c.Server.Http.Url("/packages/bundle1-v2.mdlpak");
        var fresh = ShippedCatalogue.Package(1, "Fresh");
        _c.Server.Http.Map("/packages/bundle1-v2.mdlpak", LoopbackReply.Bytes(fresh, "application/zip"));
        _c.Server.Serve([old[0], changed]);
        _c.StartAndSettle(); // synchronised, not opened

        _c.Relaunch().ShowMenu();
        Assert.Contains("SAME", _c.Lines);
        Assert.Equal([false, true], _c.Entries.Select(e => e.isUpdateAvailable));
        Assert.Equal([false, false], _c.Entries.Select(e => e.updateBadge.ActiveSelf));
        _c.Entry(1).button.Press();
        _c.App.RunUntil(() => ProductDetails.productFileName == "bundle1");
        Assert.Equal(fresh, File.ReadAllBytes(_c.Package(1)));

        _c.KillAndRestart();
        Assert.Equal([false, false], _c.Entries.Select(e => e.isUpdateAvailable));
        Assert.Equal(1, _c.Server.Requests("/packages/bundle1-v2.mdlpak"));
    }

    private static string List(string data, string status = "true") => $$"""{"status":{{status}},"message":"m","data":{{data}}}""";

    public static TheoryData<string, string> BadLists => new()
    {
        { "status false", List("[]", "false") },
        { "status false with records", List("""[{"id":"1","updatetime":"x"}]""", "false") },
        { "no status", """{"data":[]}""" },
        { "data null", List("null") },
        { "no data", """{"status":true}""" },
        { "a lone surrogate", List("""[{"id":"1","name":"\ud800","updatetime":"x"}]""") },
        { "a control character", List("""[{"id":"1","header":"a\u0001b","updatetime":"x"}]""") },
        { "a text past the limit", List($$"""[{"id":"1","description":"{{new string('d', CatalogueLimits.MaxTextLength + 1)}}","updatetime":"x"}]""") },
        { "records past the limit", List("[" + string.Join(",", Enumerable.Repeat("""{"id":"1"}""", CatalogueLimits.MaxRecords + 1)) + "]") },
        { "a reply past the size limit", List($$"""[{"id":"1","description":"{{new string('d', (int)CatalogueLimits.MaxListBytes)}}"}]""") },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_reply_that_is_not_a_successful_list_within_limits_keeps_and_shows_the_stored_catalogue(string what, string reply)
    {
        StoredInStep(2);
        var before = File.ReadAllBytes(_c.LocalXml);
        _c.Server.Http.Map(CatalogueServer.ListPath, LoopbackReply.Text(reply));
        _c.StartAndSettle().ShowMenu();

        Assert.Equal(before, File.ReadAllBytes(_c.LocalXml));
        Assert.Equal(["Server name 0", "Server name 1"], _c.Entries.Select(e => e.header.Text));
        Assert.Equal(XMLManager.NotUpdatedNotice, _c.Xml.catalogueNotice.Text);
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf, what);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
        Assert.Contains(_c.Lines, l => l.StartsWith("The product list is refused", StringComparison.Ordinal) || l.Contains("larger than 4 MiB", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_the_server_states_successfully_empties_the_menu_and_says_so()
    {
        StoredInStep(2);
        _c.Server.Http.Map(CatalogueServer.ListPath, LoopbackReply.Text(List("[]")));
        _c.StartAndSettle();

        Assert.Empty(_c.Entries);
        Assert.Empty(BundleDatabase.FromXml(File.ReadAllText(_c.LocalXml)).bundleList);
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        Assert.Equal(XMLManager.EmptyListNotice, _c.Xml.catalogueNotice.Text);
    }

    [Fact]
    public void Thumbnails_at_the_largest_accepted_size_are_decoded_at_the_stored_size_whatever_their_number()
    {
        const int Count = 40;
        StoredInStep(0);
        var large = Varesh.Testing.PictureSamples.BlankPng(CatalogueLimits.MaxThumbnailSide, CatalogueLimits.MaxThumbnailSide);
        var records = Enumerable.Range(0, Count).Select(i => _c.Server.Record(i, "new")).ToList();
        for (var i = 0; i < Count; i++) _c.Server.Http.Map(CatalogueServer.ThumbnailPath(i), LoopbackReply.Bytes(large, "image/png"));
        _c.Server.Serve(records);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        _c.StartAndSettle();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(Count, _c.Entries.Count);
        Assert.True(PictureCodec.TryReadSize(File.ReadAllBytes(_c.Thumbnail(Count - 1)), out var width, out _));
        Assert.Equal(CatalogueLimits.StoredThumbnailSide, width);
        // Decoded whole, each would cost 32 MiB (its pixels and its inflated rows); at the stored size, about 1.
        Assert.InRange(allocated, 0, Count * 8L * 1024 * 1024);
    }

    [Fact]
    public void A_server_that_trickles_its_list_gets_the_stored_catalogue_shown_at_the_deadline()
    {
        StoredInStep(1);
        _c.App.Engine.Http.StallTimeout = TimeSpan.FromSeconds(2);
        _c.Server.Http.Map(CatalogueServer.ListPath, LoopbackReply.Trickle(System.Text.Encoding.UTF8.GetBytes(List("[]")), TimeSpan.FromSeconds(0.5)));
        _c.App.Start();
        _c.WaitForMenu();

        _c.ShowMenu();
        Assert.Equal(["Server name 0"], _c.Entries.Select(e => e.header.Text));
        Assert.Equal(XMLManager.NotAnsweringNotice, _c.Xml.catalogueNotice.Text);
        Assert.Contains($"Error 1: The request timed out after {CatalogueLimits.ListDeadline.TotalSeconds:0} s", _c.Lines);
    }

    [Fact]
    public void A_silent_server_shows_the_wait_then_the_stored_catalogue_with_a_note()
    {
        StoredInStep(1);
        _c.App.Engine.Http.FirstByteTimeout = TimeSpan.FromSeconds(2);
        _c.Server.Http.Map(CatalogueServer.ListPath, LoopbackReply.Silent());
        _c.App.Start();
        _c.App.RunUntil(() => _c.Xml.catalogueNotice.Text.StartsWith("Fetching the catalogue…", StringComparison.Ordinal));
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        _c.WaitForMenu();

        _c.ShowMenu();
        Assert.Equal(["Server name 0"], _c.Entries.Select(e => e.header.Text));
        Assert.Equal(XMLManager.NotAnsweringNotice, _c.Xml.catalogueNotice.Text);
        Assert.Contains("Error 1: The server did not answer within 2 s", _c.Lines);
    }

    [Fact]
    public void A_thumbnail_that_stalls_gives_up_and_is_fetched_again_next_time()
    {
        var old = StoredInStep(2);
        _c.App.Engine.Http.StallTimeout = TimeSpan.FromSeconds(0.3);
        _c.Server.Serve([old[0], _c.Server.Record(1, "s1-new", colour: 9)]);
        _c.Server.Http.Map(CatalogueServer.ThumbnailPath(1), LoopbackReply.Stall(ShippedCatalogue.Png(ShippedCatalogue.Colour(9)), 20));
        _c.StartAndSettle();

        Assert.Same(PlaceholderThumbnail.Picture, _c.Entry(1).image.Picture);
        Assert.NotEqual("s1-new", StoredStamps[1]);
        Assert.Contains("The reply stalled: nothing arrived for 0.3 s", _c.Lines);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(4096, 16, null, null)] // refused from its header: never decoded, never stored
    [InlineData(1200, 600, 512, 256)]
    [InlineData(512, 512, 512, 512)]
    [InlineData(300, 200, 300, 200)]
    public void A_server_thumbnail_is_refused_when_absurd_and_stored_at_the_size_the_largest_view_needs(int width, int height, int? storedWidth, int? storedHeight)
    {
        StoredInStep(1);
        _c.Server.Serve([_c.Server.Record(0, "s0-new")]);
        _c.Server.Http.Map(CatalogueServer.ThumbnailPath(0), LoopbackReply.Bytes(PictureSamples.BlankPng(width, height), "image/png"));
        _c.StartAndSettle();

        var stored = PictureCodec.Decode(File.ReadAllBytes(_c.Thumbnail(0)))!;
        if (storedWidth is null)
        {
            Assert.Equal(ShippedCatalogue.Colour(0), stored.GetPixel(0, 0)); // the old one stays
            Assert.Same(PlaceholderThumbnail.Picture, _c.Entry(0).image.Picture);
            Assert.NotEqual("s0-new", StoredStamps[0]);
        }
        else
        {
            Assert.Equal((storedWidth, storedHeight), (stored.Width, stored.Height));
            Assert.Equal(["s0-new"], StoredStamps);
        }
    }

    [Fact]
    public void Stored_picture_bombs_are_never_decoded_and_are_fetched_again()
    {
        var records = StoredInStep(3);
        for (var i = 0; i < 3; i++) _c.StoreThumbnail(i, PictureSamples.Bomb);
        _c.Server.Serve(records);
        _c.StartAndSettle();

        Assert.All(_c.Entries, e => Assert.Same(PlaceholderThumbnail.Picture, e.image.Picture));
        Assert.Contains(_c.Lines, l => l.StartsWith("The thumbnail of record 2 cannot be shown (16384 × 4096 pixels is more than accepted", StringComparison.Ordinal));
        _c.Relaunch();
        Assert.Equal([0, 1, 2], _c.Xml.changeInIndex);
        Assert.Equal(ShippedCatalogue.Colour(5), Shown(0));
    }
}
