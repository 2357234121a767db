using Varesh.App.Accounts;
using Varesh.App.Tests.Catalogue.Support;

namespace Varesh.App.Tests.Catalogue;

public sealed class ProductInfoTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 3);

    public void Dispose() => _c.Dispose();

    private int ActivePanel => UIManager.instance.panels.FindIndex(p => p.ActiveSelf);

    private void SignedIn() => _c.App.Engine.Preferences.SetString("UserStatus", "Signed");

    /// <summary>A later run where the server changed record 1: its entry is marked.</summary>
    private void MenuWithRecordOneChanged()
    {
        var old = Enumerable.Range(0, 3).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.LaterRun().WithLocal(old);
        for (var i = 0; i < 3; i++) _c.StoreThumbnail(i, ShippedCatalogue.Png(ShippedCatalogue.Colour(i)));
        _c.Server.Serve([old[0], _c.Server.Record(1, "s1-new"), old[2]]);
        _c.StartAndSettle().ShowMenu();
        Assert.True(_c.Entry(1).isUpdateAvailable);
    }

    [Theory]
    [InlineData("Signed", false, true)]
    [InlineData("SignedOut", false, false)]
    [InlineData(null, false, false)]
    [InlineData("signed", false, false)] // exactly "Signed"
    [InlineData(null, true, true)]
    [InlineData("SignedOut", true, true)]
    public void A_tap_opens_the_product_only_for_a_signed_in_or_skipping_visitor(string? userStatus, bool skipped, bool opens)
    {
        if (userStatus is not null) _c.App.Engine.Preferences.SetString("UserStatus", userStatus);
        _c.Server.Serve([]);
        _c.StartAndSettle().ShowMenu();
        UserManager.instance.isSkippedSign = skipped;

        _c.Entry(2).button.Press();

        Assert.Equal(opens ? 4 : 1, ActivePanel);
        Assert.Equal(opens ? "bundle2" : "", ProductDetails.productFileName);
        Assert.Equal(!opens, _c.Lines.Contains("AAAAAAAAAAAAAA"));
        Assert.Equal(opens, _c.Lines.Contains("BBBBBBBBBBBBB"));
    }

    [Fact]
    public void The_skip_is_forgotten_when_the_scene_reloads()
    {
        _c.Server.Serve(_c.ShippedRecords);
        _c.StartAndSettle().ShowMenu();
        UserManager.instance.isSkippedSign = true;
        _c.App.Engine.Scenes.ReloadActive();
        _c.App.RunFrames(1);
        _c.WaitForMenu();
        _c.ShowMenu();

        _c.Entry(0).button.Press();
        Assert.Equal(1, ActivePanel);
    }

    [Fact]
    public void An_unmarked_entry_opens_at_once_with_its_picture_header_and_description()
    {
        SignedIn();
        _c.Server.Serve([]);
        _c.StartAndSettle().ShowMenu();

        _c.Entry(1).button.Press();

        Assert.Equal(4, ActivePanel);
        Assert.DoesNotContain(_c.Server.Http.Received, r => r.Target.StartsWith("/packages/", StringComparison.Ordinal));
        Assert.Equal(ShippedCatalogue.Colour(1), ProductDetails.productTexture!.GetPixel(0, 0));
        Assert.Same(ProductDetails.productTexture, UIManager.instance.productImage.Picture);
        Assert.Equal("Shipped header 1", UIManager.instance.headerText.Text);
        Assert.Equal("Shipped description 1", UIManager.instance.descText.Text);
        Assert.Contains("Id No- 1", _c.Lines);
    }

    [Fact]
    public void A_record_with_id_5_at_place_4_shows_thumbnail_4_and_opens_package_bundle4()
    {
        SignedIn();
        var records = Enumerable.Range(0, 5).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.LaterRun().WithLocal(records);
        for (var i = 0; i < 5; i++) _c.StoreThumbnail(i, ShippedCatalogue.Png(ShippedCatalogue.Colour(i)));
        _c.Server.Serve(records);
        _c.StartAndSettle().ShowMenu();

        var entry = _c.Entry(4);
        Assert.Equal(("5", 4), (entry.id, entry.productIndex));
        Assert.Equal(ShippedCatalogue.Colour(4), entry.image.Picture!.GetPixel(0, 0));
        entry.button.Press();
        _c.App.RunUntil(() => ProductDetails.productFileName != "");
        Assert.Equal("bundle4", ProductDetails.productFileName);
        Assert.Contains("Id No- 4", _c.Lines);
    }

    [Fact]
    public void A_marked_entry_downloads_its_package_first_showing_progress_and_a_second_tap_does_nothing()
    {
        SignedIn();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var package = ShippedCatalogue.Package(1, "fresh");
        MenuWithRecordOneChanged();
        _c.Server.Http.Map(CatalogueServer.PackagePath(1), new LoopbackReply(async (stream, cancel) =>
        {
            await stream.WriteAsync(LoopbackReply.Head(200, "OK", package.Length, "application/zip", []), cancel);
            await stream.WriteAsync(package.AsMemory(0, package.Length / 2), cancel);
            await stream.FlushAsync(cancel);
            await release.Task.WaitAsync(cancel);
            await stream.WriteAsync(package.AsMemory(package.Length / 2), cancel);
        }));
        var entry = _c.Entry(1);

        entry.button.Press();
        _c.App.RunUntil(() => entry.progressFill.Layout.AnchorMax.X > 0);
        Assert.True(entry.progressBar.ActiveInHierarchy);
        Assert.InRange(entry.progressFill.Layout.AnchorMax.X, 0.01f, 0.99f);
        Assert.False(entry.button.Interactable);
        entry.button.Press();
        Assert.Equal(2, ActivePanel);

        release.SetResult();
        _c.App.RunUntil(() => ActivePanel == 4);
        Assert.Equal(package, File.ReadAllBytes(_c.Package(1)));
        Assert.Equal("bundle1", ProductDetails.productFileName);
        Assert.False(entry.progressBar.ActiveSelf);
        Assert.False(entry.button.Interactable);
        Assert.Equal(1, _c.Server.Requests(CatalogueServer.PackagePath(1)));
        Assert.Contains("Success", _c.Lines);
    }

    [Fact]
    public void A_failed_download_with_nothing_stored_says_so_on_the_card_and_can_be_tried_again()
    {
        SignedIn();
        MenuWithRecordOneChanged();
        _c.Server.Http.Map(CatalogueServer.PackagePath(1), LoopbackReply.Text("gone", 404, "Not Found"));
        var entry = _c.Entry(1);

        entry.button.Press();
        _c.App.RunUntil(() => entry.statusBadge.ActiveSelf && entry.button.Interactable);
        Assert.Equal("Download failed. Tap to try again", entry.statusText.Text);
        Assert.Equal(2, ActivePanel);
        Assert.False(File.Exists(_c.Package(1)));
        Assert.Contains("Error while Downloading Data: HTTP/1.1 404 Not Found", _c.Lines);

        var fresh = ShippedCatalogue.Package(1, "fresh");
        _c.Server.Http.Map(CatalogueServer.PackagePath(1), LoopbackReply.Bytes(fresh, "application/zip"));
        entry.button.Press();
        _c.App.RunUntil(() => ActivePanel == 4);
        Assert.Equal(fresh, File.ReadAllBytes(_c.Package(1)));
        Assert.False(entry.statusBadge.ActiveSelf);
        Assert.Equal("Shipped description 1", UIManager.instance.descText.Text);
    }

    [Fact]
    public void A_failed_download_opens_the_stored_package_saying_a_newer_one_could_not_be_fetched()
    {
        SignedIn();
        var older = _c.ShippedRecords[1];
        _c.StorePackage(1, older);
        var stored = File.ReadAllBytes(_c.Package(1));
        MenuWithRecordOneChanged();
        _c.Server.Http.Map(CatalogueServer.PackagePath(1), LoopbackReply.Text("gone", 404, "Not Found"));

        _c.Entry(1).button.Press();
        _c.App.RunUntil(() => ActivePanel == 4);
        Assert.Equal(1, _c.Server.Requests(CatalogueServer.PackagePath(1)));
        Assert.Equal(stored, File.ReadAllBytes(_c.Package(1)));
        Assert.Equal("bundle1", ProductDetails.productFileName);
        Assert.Equal(ProductInfo.StoredVersionNote + "\n\nShipped description 1", UIManager.instance.descText.Text);
        Assert.False(_c.Entry(1).statusBadge.ActiveSelf);
        // Back on the menu, a tap tries the download again.
        Assert.True(_c.Entry(1).button.Interactable);
    }

    [Fact]
    public void Offline_a_product_with_nothing_stored_says_so_on_its_card_and_a_tap_still_tries_its_download()
    {
        SignedIn();
        var records = Enumerable.Range(0, 2).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.StorePackage(0, records[0]);
        _c.LaterRun().WithLocal(records);
        _c.UseOrigin("http://127.0.0.1:" + LoopbackServer.UnusedPort());
        _c.StartAndSettle().ShowMenu();

        Assert.False(_c.Entry(0).statusBadge.ActiveSelf);
        Assert.True(_c.Entry(1).statusBadge.ActiveSelf);
        Assert.Equal(ProductInfo.NotSavedStatus, _c.Entry(1).statusText.Text);

        // The list could not be had, but the package's own address answers: the tap fetches it and opens.
        _c.Entry(1).button.Press();
        _c.App.RunUntil(() => ActivePanel == 4);
        Assert.Equal(1, _c.Server.Requests(CatalogueServer.PackagePath(1)));
        Assert.True(File.Exists(_c.Package(1)));
        Assert.False(_c.Entry(1).statusBadge.ActiveSelf);
    }

    [Theory]
    [InlineData("offline, the record naming another package", true, "elsewhere", true)]
    [InlineData("offline, the record naming no package", true, "", false)]
    [InlineData("online, the record naming no package", false, "", false)]
    public void A_stored_package_opens_at_once_where_the_named_one_cannot_be_fetched(string what, bool offline, string named, bool noted)
    {
        SignedIn();
        var record = _c.Server.Record(0, "s0");
        _c.StorePackage(0, record);
        record.android = named == "elsewhere" ? _c.Server.Http.Url("/packages/bundle0-newer.mdlpak") : named;
        _c.LaterRun().WithLocal([record]);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(0)));
        if (offline) _c.UseOrigin("http://127.0.0.1:" + LoopbackServer.UnusedPort());
        else _c.Server.Serve([record]);
        _c.StartAndSettle().ShowMenu();
        Assert.True(_c.Entry(0).isUpdateAvailable, what);

        _c.Entry(0).button.Press();
        Assert.True(ActivePanel == 4, what);
        Assert.Equal("bundle0", ProductDetails.productFileName);
        Assert.Equal(noted, UIManager.instance.descText.Text.StartsWith(ProductInfo.StoredVersionNote, StringComparison.Ordinal));
        Assert.DoesNotContain(_c.Server.Http.Received, r => r.Target.StartsWith("/packages/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_address_that_is_not_http_or_https_is_refused_without_a_request()
    {
        SignedIn();
        var old = Enumerable.Range(0, 2).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.LaterRun().WithLocal(old);
        var changed = _c.Server.Record(1, "s1-new");
        changed.android = "file:///etc/passwd";
        _c.Server.Serve([old[0], changed]);
        _c.StartAndSettle().ShowMenu();

        _c.Entry(1).button.Press();
        _c.App.RunUntil(() => _c.Entry(1).button.Interactable);
        Assert.Equal(2, ActivePanel);
        Assert.False(File.Exists(_c.Package(1)));
        Assert.Contains(_c.Lines, l => l.StartsWith("Error while Downloading Data: Refused", StringComparison.Ordinal));
    }
}
