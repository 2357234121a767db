using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Varesh.Server.Apis.Replies;
using Varesh.Server.Data;
using Varesh.Server.Settings;

namespace Varesh.Server.Content;

/// <summary>
/// The product list reply, serialised once per catalogue revision. Every request costs a look
/// at the clock; the store is asked for its revision at most once per refresh interval, so a
/// change by the admin command line shows within that interval. When a look fails (the
/// database is away) or finds a record whose files are not in the content root (a publish that
/// did not finish), the last good list goes on being served, with its age, and the log says why.
/// </summary>
public sealed class ProductListCache(
    IProductStore store, IDatabase database, ContentLibrary library, PublicOrigin origin, ServerSettings settings, ServerClock clock, ILogger<ProductListCache> log)
{
    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile ProductList? _list;
    private long _lookedAt;
    private string? _trouble;

    /// <summary>The list to serve; null when there has never been a good one (its records' files are missing).</summary>
    public async ValueTask<ProductList?> GetAsync(CancellationToken cancellation = default)
    {
        var list = _list;
        if (list is not null && IsFresh()) return list;

        // One request looks for a change; the others meanwhile get the reply they would have got a moment ago.
        if (list is not null)
        {
            if (!_refresh.Wait(0, CancellationToken.None)) return list;
        }
        else
        {
            await _refresh.WaitAsync(cancellation);
        }
        try
        {
            list = _list;
            if (list is not null && IsFresh()) return list;
            var now = clock.UtcNow;
            Volatile.Write(ref _lookedAt, now.UtcTicks);
            _list = await LookAsync(list, now, cancellation);
            return _list;
        }
        catch (DbException e) when (list is not null)
        {
            Trouble($"the database cannot be read ({e.Message})", list);
            database.ClearPool();
            return list;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private async Task<ProductList?> LookAsync(ProductList? last, DateTimeOffset now, CancellationToken cancellation)
    {
        var revision = await store.RevisionAsync(cancellation);
        if (last is not null && last.Revision == revision) return Recovered(last with { ConfirmedAt = now });
        var products = await store.ListAsync(includeRetired: false, cancellation);
        if (products.FirstOrDefault(p => library.MissingFile(p) is not null) is { } broken)
        {
            Trouble($"product {broken.Id} names {library.MissingFile(broken)}, which the content root does not hold", last);
            return last;
        }
        var body = Serialise(products);
        return Recovered(new ProductList(revision, body, $"\"{Convert.ToHexStringLower(SHA256.HashData(body))[..32]}\"", now));
    }

    /// <summary>Logs a trouble once, not on every look while it lasts.</summary>
    private void Trouble(string what, ProductList? served)
    {
        if (_trouble == what) return;
        _trouble = what;
        if (served is null) log.LogError("The product list cannot be served: {Trouble}", what);
        else log.LogWarning("The product list is served as of {ConfirmedAt:u}, revision {Revision}: {Trouble}", served.ConfirmedAt, served.Revision, what);
    }

    private ProductList Recovered(ProductList list)
    {
        if (_trouble is not null) log.LogInformation("The product list is current again, revision {Revision}", list.Revision);
        _trouble = null;
        return list;
    }

    private bool IsFresh() => clock.UtcNow.UtcTicks - Volatile.Read(ref _lookedAt) < settings.Content.ListRefreshInterval.Ticks;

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
}
