using System.Text.Json;

namespace Varesh.App.Tests.Catalogue.Support;

/// <summary>
/// A stand-in content server on a loopback port that answers exactly as a test needs, faults
/// included: the product list, and the thumbnails and packages its records name.
/// </summary>
internal sealed class CatalogueServer : IDisposable
{
    public const string ListPath = "/varesh/api/product/get_all_live_product.php";

    public LoopbackServer Http { get; } = new();

    public string Origin => $"http://127.0.0.1:{Http.Port}";

    /// <summary>A record served here: its thumbnail in <see cref="ShippedCatalogue.Colour"/> of <paramref name="colour"/>, its package's model rooted at <paramref name="rootName"/>.</summary>
    public BundleData Record(int i, string stamp, int? colour = null, string? rootName = null)
    {
        var record = ShippedCatalogue.Record(i);
        record.name = "Server name " + ShippedCatalogue.N(i);
        record.header = "Server header " + ShippedCatalogue.N(i);
        record.updatetime = stamp;
        record.image = Http.Url(ThumbnailPath(i));
        record.android = Http.Url(PackagePath(i));
        Http.Map(ThumbnailPath(i), LoopbackReply.Bytes(ShippedCatalogue.Png(ShippedCatalogue.Colour(colour ?? i + 5)), "image/png"));
        Http.Map(PackagePath(i), LoopbackReply.Bytes(ShippedCatalogue.Package(i, rootName ?? "Server" + ShippedCatalogue.N(i)), "application/zip"));
        return record;
    }

    /// <summary>Serves the live list: these records in this order.</summary>
    public void Serve(IEnumerable<BundleData> records) => Http.Map(ListPath, LoopbackReply.Text(Reply(records)));

    public static string ThumbnailPath(int i) => $"/thumbnails/{i}.png";

    public static string PackagePath(int i) => $"/packages/bundle{i}.mdlpak";

    public static string Reply(IEnumerable<BundleData> records) => JsonSerializer.Serialize(new
    {
        status = true,
        message = "Live products",
        data = records.Select(r => new { r.id, r.name, r.image, r.android, r.ios, r.header, r.description, r.updatetime, r.status }),
    });

    /// <summary>What the app posted for the product list, in order.</summary>
    public IEnumerable<string> ListForms => Http.Received.Where(r => r.Target == ListPath).Select(r => r.BodyText);

    public int Requests(string path) => Http.Received.Count(r => r.Target == path);

    public void Dispose() => Http.Dispose();
}
