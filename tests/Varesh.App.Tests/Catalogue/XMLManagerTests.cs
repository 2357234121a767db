using Varesh.App.Tests.Catalogue.Support;

namespace Varesh.App.Tests.Catalogue;

public sealed class XMLManagerTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 3);

    public void Dispose() => _c.Dispose();

    /// <summary>Records written "id:stamp" or "id:stamp:name", blank-separated.</summary>
    private static List<BundleData> Records(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r =>
    {
        var parts = r.Split(':');
        return new BundleData { id = parts[0], updatetime = parts[1], name = parts.Length > 2 ? parts[2] : "same" };
    }).ToList();

    [Theory]
    [InlineData("same length, one stamp differs", "1:a 2:b 3:c", "1:a 2:b 3:x", "2", true)]
    [InlineData("same length, all stamps equal", "1:a 2:b 3:c", "1:a 2:b 3:c", "", false)]
    [InlineData("two more, equal otherwise", "1:a 2:b 3:c", "1:a 2:b 3:c 4:d 5:e", "3 4", true)]
    [InlineData("one fewer, the rest equal", "1:a 2:b 3:c", "1:a 2:b", "", true)]
    [InlineData("one fewer, an id differs under an equal stamp", "1:a 2:b 3:c", "1:a 9:b", "1", true)]
    [InlineData("same length, an id differs under an equal stamp", "1:a 2:b", "1:a 9:b", "", false)]
    [InlineData("two swap places", "1:a 2:b", "2:b 1:a", "0 1", true)]
    [InlineData("only a name changes", "1:a:old", "1:a:new", "", false)]
    [InlineData("stamps compared as exact text", "1:v2a", "1:V2A", "0", true)]
    [InlineData("both empty", "", "", "", false)]
    public void Change_detection_compares_records_by_position(string what, string local, string server, string changed, bool result)
    {
        var xml = new XMLManager();
        xml.bundleDatabase.bundleList = Records(local);
        xml.tempBundleDatabase.bundleList = Records(server);
        Assert.True(result == xml.IsAssetBundleChanged(), what);
        Assert.Equal(changed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), xml.changeInIndex);
    }

    [Fact]
    public void A_first_run_installs_the_shipped_catalogue_thumbnails_and_packages_and_shows_the_default_menu()
    {
        _c.Server.Serve([_c.Server.Record(0, "server-0")]);
        _c.StartAndSettle();

        Assert.Equal(File.ReadAllBytes(Path.Combine(_c.Content, "XML", "BundleData.xml")), File.ReadAllBytes(_c.LocalXml));
        Assert.Equal(["1"], BundleDatabase.FromXml(File.ReadAllText(_c.TempXml)).bundleList.Select(r => r.id));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ShippedCatalogue.Colour(i), ReadPng(_c.Thumbnail(i)).GetPixel(0, 0));
            Assert.Equal(File.ReadAllBytes(Path.Combine(_c.Content, "Android", "bundle" + i)), File.ReadAllBytes(_c.Package(i)));
        }
        Assert.Equal(["MenuEntry0", "MenuEntry1", "MenuEntry2"], _c.Entries.Select(e => e.SceneObject.Name));
        Assert.Equal(["Shipped header 0", "Shipped header 1", "Shipped header 2"], _c.Entries.Select(e => e.header.Text));
        Assert.All(_c.Entries, (e, i) =>
        {
            Assert.False(e.isUpdateAvailable);
            Assert.Equal(i, e.productIndex);
            Assert.Equal(ShippedCatalogue.Colour(i), e.image.Picture!.GetPixel(0, 0));
        });
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
        Assert.False(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        AssertInOrder(_c.Lines, "Generating START", "TEMP XML CREATED TO", "Inside First time", "AAAAAAAAAAAAAAAA", "DEFAULT XML SAVED AT",
            "LOADED DEFAULT XML", "Generated Default Thumbs = 0", "Generated Default Thumbs = 2", "Generating Default STOP");
        Assert.Contains(_c.Lines, l => l == "Default Saved Thumbs to: " + _c.Thumbnail(2).Replace('/', '\\'));
        Assert.Contains(_c.Lines, l => l == "Saved Data No.to: " + _c.Package(1).Replace('/', '\\'));
    }

    [Fact]
    public void A_first_run_leaves_an_existing_local_catalogue_alone_and_still_shows_the_shipped_menu()
    {
        var earlier = new List<BundleData> { _c.Server.Record(0, "kept") };
        _c.WithLocal(earlier);
        var before = File.ReadAllBytes(_c.LocalXml);
        _c.Server.Serve(earlier);
        _c.StartAndSettle();

        Assert.Equal(before, File.ReadAllBytes(_c.LocalXml));
        Assert.DoesNotContain(_c.Lines, l => l.StartsWith("DEFAULT XML SAVED AT", StringComparison.Ordinal));
        Assert.Equal(3, _c.Entries.Count);
        Assert.Equal("Shipped header 0", _c.Entry(0).header.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)] // only the key's presence counts
    public void AtStart_of_any_value_makes_a_later_run_that_follows_the_server(int atStart)
    {
        var server = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1") };
        _c.WithLocal([server[0]]);
        _c.App.Engine.Preferences.SetInt("AtStart", atStart);
        _c.Server.Serve(server);
        _c.StartAndSettle();

        Assert.DoesNotContain("Inside First time", _c.Lines);
        AssertInOrder(_c.Lines, "LOADED EXISTING XML", " NOT SAME", "XML SAVED TO", "LOAD UPDATED XML", "Generated Updated Thumbs = 1", "Generating STOP");
        Assert.Equal([1], _c.Xml.changeInIndex);
        _c.ShowMenu();
        Assert.Equal(["Server name 0", "Server name 1"], _c.Entries.Select(e => e.header.Text));
    }

    [Fact]
    public void An_unchanged_catalogue_logs_SAME_and_builds_the_menu_from_the_stored_file_without_downloads()
    {
        var server = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1") };
        _c.LaterRun().WithLocal(server);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(7)));
        _c.StoreThumbnail(1, ShippedCatalogue.Png(ShippedCatalogue.Colour(8)));
        _c.StorePackage(0, server[0]);
        _c.StorePackage(1, server[1]);
        var stored = File.GetLastWriteTimeUtc(_c.LocalXml);
        _c.Server.Serve(server);
        _c.StartAndSettle();

        Assert.Contains("SAME", _c.Lines);
        Assert.Equal(0, _c.Server.Requests(CatalogueServer.ThumbnailPath(0)) + _c.Server.Requests(CatalogueServer.ThumbnailPath(1)));
        Assert.Equal(stored, File.GetLastWriteTimeUtc(_c.LocalXml));
        // An entry reads its header until it first starts, when the main panel is first shown.
        Assert.Equal(["Server header 0", "Server header 1"], _c.Entries.Select(e => e.header.Text));
        _c.ShowMenu();
        Assert.Equal(["Server name 0", "Server name 1"], _c.Entries.Select(e => e.header.Text));
        Assert.Equal([ShippedCatalogue.Colour(7), ShippedCatalogue.Colour(8)], _c.Entries.Select(e => e.image.Picture!.GetPixel(0, 0)));
        Assert.All(_c.Entries, e => Assert.False(e.isUpdateAvailable));
    }

    [Fact]
    public void One_changed_record_replaces_the_file_fetches_one_thumbnail_and_marks_only_its_entry_for_this_run_only()
    {
        var old = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1"), _c.Server.Record(2, "s2") };
        _c.LaterRun().WithLocal(old);
        for (var i = 0; i < 3; i++)
        {
            _c.StoreThumbnail(i, ShippedCatalogue.Png(ShippedCatalogue.Colour(i)));
            _c.StorePackage(i, old[i]);
        }
        var server = new[] { old[0], old[1], _c.Server.Record(2, "s2-new", colour: 9) };
        _c.Server.Serve(server);
        _c.StartAndSettle();

        Assert.Equal([2], _c.Xml.changeInIndex);
        Assert.Equal(["s0", "s1", "s2-new"], BundleDatabase.FromXml(File.ReadAllText(_c.LocalXml)).bundleList.Select(r => r.updatetime));
        Assert.Equal(1, _c.Server.Requests(CatalogueServer.ThumbnailPath(2)));
        Assert.Equal([false, false, true], _c.Entries.Select(e => e.isUpdateAvailable));
        Assert.Equal(ShippedCatalogue.Colour(9), _c.Entry(2).image.Picture!.GetPixel(0, 0));
        AssertInOrder(_c.Lines, "Inside Image Saved", "Saved Thumbs to: " + _c.Thumbnail(2).Replace('/', '\\'), "Generated Updated Thumbs = 0");

        _c.Relaunch();
        Assert.Contains("SAME", _c.Lines);
        Assert.All(_c.Entries, e => Assert.False(e.isUpdateAvailable));
    }

    [Fact]
    public void After_a_change_the_cards_hold_the_server_s_records_themselves_and_both_files_hold_exactly_the_server_s_list()
    {
        var old = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1") };
        _c.LaterRun().WithLocal(old);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(0)));
        _c.StoreThumbnail(1, ShippedCatalogue.Png(ShippedCatalogue.Colour(1)));
        var changed = _c.Server.Record(1, "s1-new", colour: 9);
        changed.description = "A new description";
        _c.Server.Serve([old[0], changed]);
        _c.StartAndSettle();

        var server = _c.Xml.tempBundleDatabase.bundleList;
        Assert.Equal([0, 1], _c.Entries.Select(e => server.IndexOf(e.record)));
        Assert.Equal("A new description", _c.Entry(1).descriptionText);
        var expected = new BundleDatabase { bundleList = [old[0], changed] }.ToXmlBytes();
        Assert.Equal(expected, File.ReadAllBytes(_c.LocalXml));
        Assert.Equal(expected, File.ReadAllBytes(_c.TempXml));
    }

    [Fact]
    public void Thumbnails_download_together_and_the_menu_is_built_once_after_the_last_whatever_the_order()
    {
        _c.LaterRun().WithLocal([]);
        var gates = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var server = Enumerable.Range(0, 3).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        for (var i = 0; i < 3; i++)
        {
            var gate = gates[i].Task;
            var png = ShippedCatalogue.Png(ShippedCatalogue.Colour(i));
            _c.Server.Http.Map(CatalogueServer.ThumbnailPath(i), new LoopbackReply(async (stream, cancel) =>
            {
                await gate.WaitAsync(cancel);
                await LoopbackReply.Bytes(png, "image/png").WriteAsync(stream, cancel);
            }));
        }
        _c.Server.Serve(server);
        _c.App.Start();
        // All three are asked for before any is answered.
        _c.App.RunUntil(() => Enumerable.Range(0, 3).All(i => _c.Server.Requests(CatalogueServer.ThumbnailPath(i)) == 1));

        var settled = 0;
        foreach (var i in new[] { 0, 2, 1 })
        {
            Assert.Empty(_c.Entries);
            Assert.Equal($"Fetching pictures: {settled++} of 3", _c.Xml.loadingText!.Text);
            gates[i].SetResult();
            _c.App.RunUntil(() => _c.Lines.Contains("Saved Thumbs to: " + _c.Thumbnail(i).Replace('/', '\\')));
        }
        _c.WaitForMenu();

        AssertInOrder(_c.Lines, "Saved Thumbs to: " + _c.Thumbnail(0).Replace('/', '\\'), "Saved Thumbs to: " + _c.Thumbnail(2).Replace('/', '\\'),
            "Saved Thumbs to: " + _c.Thumbnail(1).Replace('/', '\\'), "Generated Updated Thumbs = 0", "Generating STOP");
        // The completions got the counts 1, 2, 3 in the order of the saves: only record number 2, saved second, meets its count.
        Assert.Equal(["savedTextureNo 2"], _c.Lines.Where(l => l.StartsWith("savedTextureNo", StringComparison.Ordinal)));
        Assert.Equal(3, XMLManager.noOfImageSaved);
        Assert.Equal(1, _c.Count("Generating STOP"));
        Assert.Equal(3, _c.Entries.Count);
        Assert.Equal("Loading…", _c.Xml.loadingText!.Text);
        Assert.False(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);

        _c.Xml.GenerateMenu(3);
        _c.App.RunFrames(3);
        Assert.Equal(3, _c.Entries.Count);
    }

    public static TheoryData<string, LoopbackReply> ThumbnailFaults => new()
    {
        { "an error status", LoopbackReply.Text("broken", 500, "Internal Server Error") },
        { "a dropped connection", LoopbackReply.Drop(ShippedCatalogue.Png(ShippedCatalogue.Colour(1)), 20) },
        { "a body that is no picture", LoopbackReply.Bytes("<html>not here</html>"u8.ToArray(), "image/png") },
    };

    [Theory]
    [MemberData(nameof(ThumbnailFaults))]
    public void A_failed_thumbnail_shows_the_placeholder_lets_the_menu_be_built_and_is_fetched_again_next_time(string what, LoopbackReply fault)
    {
        _c.LaterRun().WithLocal([]);
        var server = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1") };
        _c.Server.Http.Map(CatalogueServer.ThumbnailPath(1), fault);
        _c.Server.Serve(server);
        _c.StartAndSettle();

        Assert.Equal(2, _c.Entries.Count);
        Assert.Same(PlaceholderThumbnail.Picture, _c.Entry(1).image.Picture);
        Assert.Equal(ShippedCatalogue.Colour(5), _c.Entry(0).image.Picture!.GetPixel(0, 0));
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf, what);
        Assert.Equal(["s0", null], BundleDatabase.FromXml(File.ReadAllText(_c.LocalXml)).bundleList.Select(r => r.updatetime));
        // A failed download is not counted as saved.
        Assert.Equal(1, XMLManager.noOfImageSaved);

        _c.Server.Record(1, "s1", colour: 4);
        _c.Relaunch();
        Assert.Equal([1], _c.Xml.changeInIndex);
        Assert.Equal(ShippedCatalogue.Colour(4), _c.Entry(1).image.Picture!.GetPixel(0, 0));
        Assert.Equal(["s0", "s1"], BundleDatabase.FromXml(File.ReadAllText(_c.LocalXml)).bundleList.Select(r => r.updatetime));
    }

    [Fact]
    public void A_stored_thumbnail_that_cannot_be_read_shows_the_placeholder_and_is_fetched_again_next_time()
    {
        var server = new[] { _c.Server.Record(0, "s0"), _c.Server.Record(1, "s1") };
        _c.LaterRun().WithLocal(server);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(0)));
        _c.StoreThumbnail(1, "damaged"u8.ToArray());
        _c.Server.Serve(server);
        _c.StartAndSettle();

        Assert.Contains("SAME", _c.Lines);
        Assert.Same(PlaceholderThumbnail.Picture, _c.Entry(1).image.Picture);

        _c.Relaunch();
        Assert.Equal([1], _c.Xml.changeInIndex);
        Assert.Equal(ShippedCatalogue.Colour(6), _c.Entry(1).image.Picture!.GetPixel(0, 0));
    }

    public static TheoryData<string, LoopbackReply, string> ListFaults => new()
    {
        { "an error status", LoopbackReply.Text("down for maintenance", 503, "Service Unavailable"), "The catalogue could not be updated" },
        { "a dropped connection", LoopbackReply.Drop("{\"status\":true,\"data\":[]}"u8.ToArray(), 5), "The catalogue could not be updated" },
        { "a reply that is not JSON", LoopbackReply.Text("<b>Fatal error</b> in get_all_live_product.php"), "The catalogue could not be updated" },
    };

    [Theory]
    [MemberData(nameof(ListFaults))]
    public void Without_the_product_list_a_first_run_shows_the_shipped_menu_with_a_note(string what, LoopbackReply fault, string notice)
    {
        _c.Server.Http.Map(CatalogueServer.ListPath, fault);
        _c.StartAndSettle();

        Assert.Equal(["Shipped header 0", "Shipped header 1", "Shipped header 2"], _c.Entries.Select(e => e.header.Text));
        Assert.True(File.Exists(_c.LocalXml), what);
        Assert.False(File.Exists(_c.TempXml));
        Assert.True(File.Exists(_c.Package(2)));
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        Assert.StartsWith(notice, _c.Xml.catalogueNotice.Text, StringComparison.Ordinal);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
        Assert.DoesNotContain("Generating START", _c.Lines);
    }

    [Fact]
    public void Without_the_product_list_a_later_run_shows_the_stored_catalogue_untouched_even_after_a_reload()
    {
        _c.UseOrigin("http://127.0.0.1:" + LoopbackServer.UnusedPort());
        _c.LaterRun().WithLocal([_c.Server.Record(0, "s0")]);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(3)));
        var before = File.ReadAllBytes(_c.LocalXml);
        // A reload after the AR view starts under the loading overlay; it must come down.
        _c.App.Engine.Preferences.SetInt("IsReload", 1);
        _c.StartAndSettle();

        _c.ShowMenu();
        Assert.Equal(["Server name 0"], _c.Entries.Select(e => e.header.Text));
        Assert.Equal(ShippedCatalogue.Colour(3), _c.Entry(0).image.Picture!.GetPixel(0, 0));
        Assert.Equal(before, File.ReadAllBytes(_c.LocalXml));
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        Assert.Equal(XMLManager.OfflineNotice, _c.Xml.catalogueNotice.Text);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
        Assert.Contains(_c.Lines, l => l.StartsWith("Error 1: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_record_in_another_order_with_a_repeated_field_shows_by_name_and_the_log_names_the_repeat()
    {
        _c.UseOrigin("http://127.0.0.1:" + LoopbackServer.UnusedPort());
        _c.LaterRun();
        Directory.CreateDirectory(Path.GetDirectoryName(_c.LocalXml)!);
        File.WriteAllText(_c.LocalXml, "<BundleDatabase><bundleList><BundleData><id>1</id><header>H</header><tag>x</tag><name>First</name><name>Second</name><updatetime>s0</updatetime></BundleData></bundleList></BundleDatabase>");
        _c.StartAndSettle().ShowMenu();

        Assert.Equal("First", _c.Entry(0).header.Text);
        Assert.Contains(_c.Lines, l => l == _c.Xml.BundleDataPath + ": Record 0 of the catalogue has more than one <name>; the first is kept");
    }

    [Fact]
    public void A_server_catalogue_that_cannot_be_stored_leaves_the_file_and_goes_on_with_the_stored_one()
    {
        // A directory where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(_c.LocalXml);
        Directory.CreateDirectory(_c.TempXml);
        _c.LaterRun();
        _c.Server.Serve([_c.Server.Record(0, "s0")]);
        _c.StartAndSettle();

        Assert.Contains("Failed To Save XML to: " + _c.Xml.TempBundleDataPath.Replace('/', '\\'), _c.Lines);
        AssertInOrder(_c.Lines, "LOADED EXISTING XML", " NOT SAME", "Failed To Save XML to: ");
        Assert.True(Directory.Exists(_c.LocalXml));
        Assert.Empty(_c.Entries);
        Assert.True(_c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
    }

    private static Varesh.Content.Imaging.Picture ReadPng(string path) => Varesh.Content.Imaging.PictureCodec.Decode(File.ReadAllBytes(path))!;

    /// <summary>Each expected line starts some log line, in this order.</summary>
    private static void AssertInOrder(IEnumerable<string> lines, params string[] expected)
    {
        var next = 0;
        foreach (var line in lines)
            if (next < expected.Length && line.StartsWith(expected[next], StringComparison.Ordinal)) next++;
        Assert.True(next == expected.Length, $"\"{(next < expected.Length ? expected[next] : "")}\" was not logged in order:\n{string.Join("\n", lines)}");
    }
}
