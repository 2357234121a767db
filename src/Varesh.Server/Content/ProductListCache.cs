using System.Globalization;
using System.Text.Json;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Data;
using Varesh.Server.Settings;

namespace Varesh.Server.Content;

/// <summary>
/// The product list reply, serialised once per catalogue revision. Every request costs a look
/// at the clock; the store is asked for its revision at most once per refresh interval, so a
/// change by the admin command line shows within that interval.
/// </summary>
public sealed class ProductListCache(IProductStore store, ContentLibrary library, PublicOrigin origin, ServerSettings settings, ServerClock clock)
{
    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Snapshot? _snapshot;

    public async ValueTask<byte[]> GetAsync(CancellationToken cancellation = default)
    {
        var snapshot = _snapshot;
        if (snapshot is not null && IsFresh(snapshot)) return snapshot.Body;

        // One request looks for a change; the others meanwhile get the reply they would have got a moment ago.
        if (snapshot is not null)
        {
            if (!_refresh.Wait(0, CancellationToken.None)) return snapshot.Body;
        }
        else
        {
            await _refresh.WaitAsync(cancellation);
        }
        try
        {
            snapshot = _snapshot;
            if (snapshot is not null && IsFresh(snapshot)) return snapshot.Body;
            var checkedAt = clock.UtcNow;
            var revision = await store.RevisionAsync(cancellation);
            if (snapshot is null || snapshot.Revision != revision)
            {
                var products = await store.ListAsync(includeRetired: false, cancellation);
                library.EnsurePackages(products);
                snapshot = new Snapshot(revision, Serialise(products), checkedAt);
            }
            else
            {
                snapshot = snapshot with { CheckedAt = checkedAt };
            }
            _snapshot = snapshot;
            return snapshot.Body;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private bool IsFresh(Snapshot snapshot) => clock.UtcNow - snapshot.CheckedAt < settings.Content.ListRefreshInterval;

    private byte[] Serialise(IReadOnlyList<Product> products)
    {
        var records = products.Select((product, index) =>
        {
            var package = origin.Value + ContentLibrary.PackageUrlPath(product);
            return new ProductRecord(
                (index + 1).ToString(CultureInfo.InvariantCulture), product.Name, origin.Value + ContentLibrary.ThumbnailUrlPath(product),
                package, package, product.Header, product.Description, product.UpdateTime, "live");
        }).ToList();
        return JsonSerializer.SerializeToUtf8Bytes(new ProductListReply(true, "Live products", records), ReplyJson.Relaxed.ProductListReply);
    }

    private sealed record Snapshot(long Revision, byte[] Body, DateTimeOffset CheckedAt);
}
