using System.Net;
using Varesh.Content.Storage;
using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Net;

/// <summary>
/// The app's HTTP client: one shared connection pool for the engine, and the factory of
/// <see cref="HttpRequest"/>s. Making a request does nothing yet; <see cref="HttpRequest.Send"/>
/// starts it. URLs that <see cref="OriginPolicy"/> refuses, and content paths that leave the
/// content directory, complete as transport errors without touching the network or the disk.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadQueue _mainThread;
    private readonly WorkTracker _work;
    private readonly DataPaths _paths;
    private readonly SemaphoreSlim _slots;
    private long _maxBodyBytes = 64 * ByteSize.MiB;
    private long _maxFileBytes = 2048 * ByteSize.MiB;

    /// <summary>Transfers on the network at once; the rest wait their turn, so a long list of downloads cannot run out of sockets or files.</summary>
    public const int MaxTransfersInFlight = 32;

    public HttpService(MainThreadQueue mainThread, WorkTracker work, DataPaths paths)
    {
        _mainThread = mainThread;
        _work = work;
        _paths = paths;
        _slots = new SemaphoreSlim(MaxTransfersInFlight);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AllowAutoRedirect = false, // followed by the transfer, through the origin policy
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false, // the server's endpoints are stateless; nothing should ride along unseen
            PooledConnectionLifetime = TimeSpan.FromMinutes(5), // so a changed DNS entry is picked up
        };
        // Each request carries its own timeout.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Varesh/1.0");
    }

    /// <summary>Whole-request timeout of requests kept in memory, from send to last byte.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Whole-request timeout of downloads to a file (model packages can be large).</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a server may take to begin its reply, unless a request says otherwise.</summary>
    public TimeSpan FirstByteTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest silence allowed while a body arrives, unless a request says otherwise.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest body kept in memory; a larger one fails the request with a clear error.</summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set => _maxBodyBytes = value is > 0 and <= int.MaxValue ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The largest body a download writes to a file.</summary>
    public long MaxFileBytes
    {
        get => _maxFileBytes;
        set => _maxFileBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>A GET whose body is kept as bytes (and text).</summary>
    public HttpRequest Get(string url) => Network(url, HttpMethod.Get, null, BodyTarget.Memory, null);

    /// <summary>A GET whose body is decoded into a picture (PNG or JPEG) off the main thread.</summary>
    public HttpRequest GetPicture(string url) => Network(url, HttpMethod.Get, null, BodyTarget.Picture, null);

    /// <summary>A POST of a URL-encoded form, fields in the order they were added.</summary>
    public HttpRequest PostForm(string url, HttpForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Network(url, HttpMethod.Post, form.Snapshot(), BodyTarget.Memory, null);
    }

    /// <summary>
    /// A GET whose body streams into <paramref name="filePath"/>, which is replaced atomically and
    /// only when the reply succeeded: an error status or a dropped transfer leaves the old file as it was.
    /// </summary>
    public HttpRequest Download(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Network(url, HttpMethod.Get, null, BodyTarget.File, Path.GetFullPath(filePath));
    }

    /// <summary>Reads a file of the shipped content by its path relative to the content directory.</summary>
    public HttpRequest ReadContent(string relativePath) => Content(relativePath, decodePicture: false);

    /// <summary>Reads a picture of the shipped content and decodes it off the main thread.</summary>
    public HttpRequest ReadContentPicture(string relativePath) => Content(relativePath, decodePicture: true);

    private HttpRequest Network(string url, HttpMethod method, KeyValuePair<string, string>[]? form, BodyTarget target, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        var timeout = target == BodyTarget.File ? DownloadTimeout : RequestTimeout;
        if (!OriginPolicy.IsAllowed(url, out var uri, out var reason)) return Refused(url, filePath, timeout, reason);
        var transfer = new NetworkTransfer(_client, _slots, method, uri!, form, target, filePath);
        return new HttpRequest(url, filePath, timeout, Limits(target), _mainThread, _work, transfer.RunAsync);
    }

    private HttpRequest Content(string relativePath, bool decodePicture)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!ContentPath.TryResolve(_paths.ContentDirectory, relativePath, out var fullPath, out var reason))
            return Refused(relativePath, null, RequestTimeout, reason);
        var transfer = new ContentTransfer(fullPath, relativePath, decodePicture);
        return new HttpRequest(relativePath, null, RequestTimeout, Limits(BodyTarget.Memory), _mainThread, _work, transfer.RunAsync);
    }

    private HttpRequest Refused(string url, string? filePath, TimeSpan timeout, string reason) =>
        new(url, filePath, timeout, Limits(filePath is null ? BodyTarget.Memory : BodyTarget.File), _mainThread, _work,
            (_, _, _) => Task.FromResult(TransferOutcome.TransportFailure(reason)));

    private TransferLimits Limits(BodyTarget target) =>
        new(target == BodyTarget.File ? _maxFileBytes : _maxBodyBytes, FirstByteTimeout, StallTimeout, Varesh.Content.Imaging.PictureCodec.MaxSide);

    /// <summary>Closes the connection pool; requests still in flight end as transport errors nobody reads.</summary>
    public void Dispose()
    {
        _client.Dispose();
        _slots.Dispose();
    }
}
