using System.Net;
using Varesh.Content.Storage;

namespace Varesh.Runtime.Net;

/// <summary>
/// One HTTP exchange, run away from the main thread. Redirects are followed here rather than by
/// the handler so that every hop passes the origin policy: a loopback server must not be able to
/// send a form on to a plain-http host. The exchange waits for a free slot first, and its
/// first-byte and stall timeouts start only then.
/// </summary>
internal sealed class NetworkTransfer(
    HttpClient client,
    SemaphoreSlim slots,
    HttpMethod method,
    Uri uri,
    KeyValuePair<string, string>[]? form,
    BodyTarget target,
    string? filePath)
{
    private const int MaxRedirects = 5;

    public async Task<TransferOutcome> RunAsync(TransferProgress progress, TransferLimits limits, CancellationToken cancel)
    {
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var watchdog = new TransferWatchdog(cancel, limits.FirstByteTimeout, limits.StallTimeout);
            try
            {
                return await ExchangeAsync(progress, limits, watchdog).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (watchdog.Fired(cancel))
            {
                return TransferOutcome.TransportFailure(watchdog.Describe()) with { TimedOut = true };
            }
        }
        finally
        {
            slots.Release();
        }
    }

    private async Task<TransferOutcome> ExchangeAsync(TransferProgress progress, TransferLimits limits, TransferWatchdog watchdog)
    {
        var cancel = watchdog.Token;
        var (response, refusal) = await SendFollowingRedirectsAsync(cancel).ConfigureAwait(false);
        if (response is null) return TransferOutcome.TransportFailure(refusal!);
        using (response)
        {
            watchdog.ReplyStarted();
            var status = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            if (status >= 400)
                return TransferOutcome.HttpFailure(status, StatusLine(response), await BodyReader.ReadAllAsync(body, length, limits.MaxBodyBytes, progress, cancel, watchdog).ConfigureAwait(false));
            if (target == BodyTarget.File) return await WriteFileAsync(status, body, length, limits.MaxBodyBytes, progress, watchdog).ConfigureAwait(false);
            var bytes = await BodyReader.ReadAllAsync(body, length, limits.MaxBodyBytes, progress, cancel, watchdog).ConfigureAwait(false);
            return target == BodyTarget.Picture
                ? TransferOutcome.PictureFrom(status, bytes, $"The reply from {uri}", limits)
                : TransferOutcome.Success(status, bytes);
        }
    }

    private async Task<TransferOutcome> WriteFileAsync(int status, Stream body, long? length, long maxFileBytes, TransferProgress progress, TransferWatchdog watchdog)
    {
        if (length > maxFileBytes) throw new BodyTooLargeException(maxFileBytes);
        progress.SetTotal(length);
        var counting = new CountingReadStream(body, maxFileBytes, progress, watchdog);
        try
        {
            await AtomicFile.WriteFromAsync(filePath!, counting, watchdog.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (!counting.SourceFailed && e is IOException or UnauthorizedAccessException)
        {
            return TransferOutcome.TransportFailure($"Cannot write {filePath}: {e.Message}", status);
        }
        return TransferOutcome.Success(status, null);
    }

    private async Task<(HttpResponseMessage? Response, string? Refusal)> SendFollowingRedirectsAsync(CancellationToken cancel)
    {
        var current = uri;
        var currentMethod = method;
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(currentMethod, current);
            if (currentMethod == HttpMethod.Post && form is not null) message.Content = new FormUrlEncodedContent(form!);
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return (response, null);
            response.Dispose();
            if (hop == MaxRedirects) return (null, $"Too many redirects (more than {MaxRedirects}) from {uri}");
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!OriginPolicy.IsAllowed(next, out var reason)) return (null, $"{reason} (redirected from {current})");
            // As browsers do: 303, and 301/302 after a POST, continue as a GET without the form.
            if (response.StatusCode == HttpStatusCode.SeeOther
                || (currentMethod == HttpMethod.Post && response.StatusCode is HttpStatusCode.MovedPermanently or HttpStatusCode.Found))
                currentMethod = HttpMethod.Get;
            current = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>"HTTP/1.1 500 Internal Server Error".</summary>
    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}
