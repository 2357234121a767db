using System.Text;
using Varesh.Content.Imaging;
using Varesh.Runtime.Net;

namespace Varesh.Runtime.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();
    private readonly LoopbackServer _server = new();

    private HttpService Http => _test.Engine.Http;

    public void Dispose()
    {
        _server.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void FormFieldsArriveInOrderAndUrlEncoded()
    {
        _server.Map("/login.php", LoopbackReply.Text("Login Success"));
        var form = new HttpForm();
        form.Add("email", "a+b@x.org");
        form.Add("password", "p&ss w=rd/é");
        form.Add("email", "");

        using var request = _test.SendAndWait(Http.PostForm(_server.Url("/login.php"), form));

        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Header("Content-Type"));
        Assert.Equal("email=a%2Bb%40x.org&password=p%26ss+w%3Drd%2F%C3%A9&email=", received.BodyText);
        Assert.True(request.Succeeded);
        Assert.Equal((200, "Login Success", null), (request.StatusCode, request.Text, request.Error));
    }

    [Fact]
    public void BodyComesAsExactBytesAndAsUtf8TextWithoutByteOrderMark()
    {
        var binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        _server.Map("/blob", LoopbackReply.Bytes(binary));
        _server.Map("/text", LoopbackReply.Bytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Müze ✓ {\"id\":1}")]));

        using var bytes = _test.SendAndWait(Http.Get(_server.Url("/blob")));
        using var text = _test.SendAndWait(Http.Get(_server.Url("/text")));

        Assert.Equal(binary, bytes.Bytes);
        Assert.Equal("Müze ✓ {\"id\":1}", text.Text);
        Assert.Equal((1f, 256L), (bytes.DownloadProgress, bytes.DownloadedBytes));
    }

    [Fact]
    public void PictureRequestDecodesThePng()
    {
        var original = PictureSamples.Gradient(9, 5);
        _server.Map("/thumb.png", LoopbackReply.Bytes(PictureCodec.EncodePng(original), "image/png"));

        using var request = _test.SendAndWait(Http.GetPicture(_server.Url("/thumb.png")));

        Assert.True(request.Succeeded, request.Error);
        Assert.NotNull(request.Picture);
        Assert.Equal(original.Pixels, request.Picture.Pixels);
    }

    [Fact]
    public void PictureRequestWhoseBodyIsNoPictureFailsWithAReason()
    {
        _server.Map("/thumb.png", LoopbackReply.Text("<html>maintenance</html>"));

        using var request = _test.SendAndWait(Http.GetPicture(_server.Url("/thumb.png")));

        Assert.True(request.IsTransportError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Picture);
        Assert.Equal($"The reply from {_server.Url("/thumb.png")} is not a usable picture: the bytes are neither PNG nor JPEG", request.Error);
        Assert.Equal("<html>maintenance</html>", request.Text);
    }

    [Theory]
    [InlineData(200, "OK", false)]
    [InlineData(304, "Not Modified", false)]
    [InlineData(399, "Odd", false)]
    [InlineData(400, "Bad Request", true)]
    [InlineData(404, "Not Found", true)]
    [InlineData(500, "Internal Server Error", true)]
    public void StatusOf400OrMoreIsAnHttpErrorWithTheBodyStillReadable(int status, string reason, bool isError)
    {
        _server.Map("/x", LoopbackReply.Text("server said so", status, reason));

        using var request = _test.SendAndWait(Http.Get(_server.Url("/x")));

        Assert.Equal((isError, false, status), (request.IsHttpError, request.IsTransportError, request.StatusCode));
        Assert.Equal(isError ? $"HTTP/1.1 {status} {reason}" : null, request.Error);
        Assert.Equal(status == 304 ? "" : "server said so", request.Text);
    }

    [Fact]
    public void PictureRequestWithAnErrorStatusIsAnHttpErrorNotADecodeFailure()
    {
        _server.Map("/thumb.png", LoopbackReply.Text("gone", 404, "Not Found"));

        using var request = _test.SendAndWait(Http.GetPicture(_server.Url("/thumb.png")));

        Assert.Equal((true, false, "HTTP/1.1 404 Not Found"), (request.IsHttpError, request.IsTransportError, request.Error));
        Assert.Null(request.Picture);
    }

    [Fact]
    public void RefusedConnectionIsATransportError()
    {
        using var request = _test.SendAndWait(Http.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x"));

        Assert.True(request.IsTransportError);
        Assert.False(request.IsHttpError);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void ConnectionDroppedMidReplyIsATransportErrorWithNoBody()
    {
        _server.Map("/big", LoopbackReply.Drop(new byte[100_000], sent: 30_000));

        using var request = _test.SendAndWait(Http.Get(_server.Url("/big")));

        Assert.True(request.IsTransportError);
        Assert.StartsWith("The connection was dropped before the reply was complete", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Bytes);
        Assert.True(request.DownloadProgress < 1);
    }

    [Theory]
    [InlineData("http://example.com/varesh/api/user/login.php", "Refused http://example.com/varesh/api/user/login.php: only https:// is allowed, except to loopback addresses")]
    [InlineData("ftp://127.0.0.1/x", "Refused ftp://127.0.0.1/x: only https:// is allowed, except to loopback addresses")]
    [InlineData("file:///etc/passwd", "Refused file:///etc/passwd: only https:// is allowed, except to loopback addresses")]
    [InlineData("not a url", "Refused \"not a url\": not an absolute URL")]
    public void RefusedOriginCompletesAsATransportErrorWithoutAConnection(string url, string error)
    {
        var form = new HttpForm();
        form.Add("password", "secret");

        using var request = _test.SendAndWait(Http.PostForm(url, form));

        Assert.True(request.IsTransportError);
        Assert.Equal((error, 0), (request.Error, request.StatusCode));
        Assert.DoesNotContain("secret", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "code=1")]
    [InlineData(308, "POST", "code=1")]
    public void RedirectsOnLoopbackAreFollowedTheWayBrowsersDo(int status, string method, string body)
    {
        _server.Map("/old", LoopbackReply.Redirect(status, "/new"));
        _server.Map("/new", LoopbackReply.Text("moved here"));
        var form = new HttpForm();
        form.Add("code", "1");

        using var request = _test.SendAndWait(Http.PostForm(_server.Url("/old"), form));

        Assert.Equal("moved here", request.Text);
        var followed = _server.Received[^1];
        Assert.Equal(("/new", method, body), (followed.Target, followed.Method, followed.BodyText));
    }

    [Fact]
    public void RedirectToAPlainHttpRemoteHostIsRefused()
    {
        _server.Map("/old", LoopbackReply.Redirect(307, "http://example.com/steal"));
        var form = new HttpForm();
        form.Add("password", "secret");

        using var request = _test.SendAndWait(Http.PostForm(_server.Url("/old"), form));

        Assert.True(request.IsTransportError);
        Assert.Equal($"Refused http://example.com/steal: only https:// is allowed, except to loopback addresses (redirected from {_server.Url("/old")})", request.Error);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void EndlessRedirectsEndAsATransportError()
    {
        _server.Map("/loop", LoopbackReply.Redirect(302, "/loop"));

        using var request = _test.SendAndWait(Http.Get(_server.Url("/loop")));

        Assert.True(request.IsTransportError);
        Assert.StartsWith("Too many redirects", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void CompletionIsAppliedOnlyInTheFrameQueuePhaseAndKeepsTheEngineUnsettledUntilThen()
    {
        _server.Map("/x", LoopbackReply.Text("hello"));
        using var request = Http.Get(_server.Url("/x"));

        request.Send();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (_test.Engine.Work.InFlight > 0 && wall.Elapsed.TotalSeconds < 10) Thread.Yield();

        // The transfer is over, but no frame has run: nothing of it may show yet.
        Assert.Equal(0, _test.Engine.Work.InFlight);
        Assert.Equal(HttpRequestState.Sending, request.State);
        Assert.Null(request.Bytes);
        Assert.False(_test.Engine.IsSettled);

        _test.RunFrames(1);

        Assert.Equal((HttpRequestState.Done, "hello"), (request.State, request.Text));
        Assert.True(_test.Engine.IsSettled);
    }

    [Fact]
    public void ProgressFollowsTheBodyAsItArrives()
    {
        var rest = new TaskCompletionSource();
        _server.Map("/package", new LoopbackReply(async (stream, cancel) =>
        {
            await stream.WriteAsync(LoopbackReply.Head(200, "OK", 1000, "application/zip", []), cancel);
            await stream.WriteAsync(new byte[250], cancel);
            await stream.FlushAsync(cancel);
            await rest.Task.WaitAsync(cancel);
            await stream.WriteAsync(new byte[750], cancel);
        }));
        using var request = Http.Get(_server.Url("/package"));
        _test.StartTask(Send(request));

        _test.RunUntil(() => request.DownloadedBytes == 250);
        Assert.Equal(0.25f, request.DownloadProgress);
        Assert.False(request.IsDone);

        rest.SetResult();
        _test.RunUntil(() => request.IsDone);
        Assert.Equal((1f, 1000L), (request.DownloadProgress, request.DownloadedBytes));

        static System.Collections.IEnumerator Send(HttpRequest r) { yield return r.Send(); }
    }

    [Fact]
    public void ReleasingARequestInFlightCancelsItAndFreesIt()
    {
        _server.Map("/slow", LoopbackReply.Silent());
        var request = Http.Get(_server.Url("/slow"));
        request.Send();
        _test.RunFrames(3);

        request.Dispose();

        Assert.Equal((true, true, HttpRequestState.Released), (request.IsDone, request.IsTransportError, request.State));
        Assert.Equal("The request was released before it completed", request.Error);
        _test.RunUntil(() => _test.Engine.IsSettled); // the transfer really stopped: the silent server would hold it for good
        Assert.Null(request.Bytes);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void ReleasingADoneRequestDropsItsBody()
    {
        _server.Map("/x", LoopbackReply.Text("hello"));
        var request = _test.SendAndWait(Http.Get(_server.Url("/x")));
        Assert.Throws<InvalidOperationException>(() => request.Send());

        request.Dispose();

        Assert.Equal((HttpRequestState.Released, null, null), (request.State, request.Bytes, request.Text));
        Assert.False(request.IsTransportError);
    }

    [Fact]
    public void ARequestThatTakesTooLongTimesOut()
    {
        _server.Map("/slow", LoopbackReply.Silent());
        using var request = Http.Get(_server.Url("/slow"));
        request.Timeout = TimeSpan.FromSeconds(0.2);

        _test.SendAndWait(request);

        Assert.True(request.IsTransportError);
        Assert.Equal("The request timed out after 0.2 s", request.Error);
    }

    public static TheoryData<string, LoopbackReply, bool, string> SilentServers => new()
    {
        { "no reply at all", LoopbackReply.Silent(), false, "The server did not answer within 0.2 s" },
        { "a body that stops halfway", LoopbackReply.Stall(new byte[4000], 1000), false, "The reply stalled: nothing arrived for 0.2 s" },
        { "a download that stops halfway", LoopbackReply.Stall(new byte[4000], 1000), true, "The reply stalled: nothing arrived for 0.2 s" },
    };

    [Theory]
    [MemberData(nameof(SilentServers))]
    public void ASilentServerTimesOutLongBeforeTheWholeRequestWould(string what, LoopbackReply reply, bool toFile, string error)
    {
        _server.Map("/slow", reply);
        var file = Path.Combine(_test.DataDirectory, "download.bin");
        using var request = toFile ? Http.Download(_server.Url("/slow"), file) : Http.Get(_server.Url("/slow"));
        request.FirstByteTimeout = TimeSpan.FromSeconds(0.2);
        request.StallTimeout = TimeSpan.FromSeconds(0.2);

        _test.SendAndWait(request);

        Assert.True(request.IsTransportError && request.TimedOut, what);
        Assert.Equal(error, request.Error);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void AtMostTheAllowedNumberOfTransfersAreOnTheNetworkAtOnce()
    {
        var released = false;
        var lateArrivalSawRelease = (bool?)null;
        _server.Map("/silent", LoopbackReply.Silent());
        _server.Map("/late", _ => { lateArrivalSawRelease = Volatile.Read(ref released); return LoopbackReply.Text("late"); });
        var first = Enumerable.Range(0, HttpService.MaxTransfersInFlight).Select(_ => Http.Get(_server.Url("/silent"))).ToList();
        first.ForEach(r => r.Send());
        _test.RunUntil(() => _server.Received.Count == HttpService.MaxTransfersInFlight);
        using var late = Http.Get(_server.Url("/late"));
        late.Send();
        _test.RunFrames(10);
#pragma warning disable RS0030 // an absence can only be shown by giving it time to happen
        Thread.Sleep(100); // a chance for the late one to slip through, were there no limit
#pragma warning restore RS0030

        Volatile.Write(ref released, true);
        first[0].Dispose();
        _test.RunUntil(() => late.IsDone);

        Assert.True(late.Succeeded, late.Error);
        Assert.True(lateArrivalSawRelease);
        first.ForEach(r => r.Dispose());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheSizeLimitFailsWhetherOrNotItsLengthIsAnnounced(bool announced)
    {
        Http.MaxBodyBytes = 1000;
        _server.Map("/big", new LoopbackReply(async (stream, cancel) =>
        {
            var head = announced
                ? LoopbackReply.Head(200, "OK", 5000, "application/octet-stream", [])
                : Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"); // ends when the connection closes
            await stream.WriteAsync(head, cancel);
            await stream.WriteAsync(new byte[5000], cancel);
        }));

        using var request = _test.SendAndWait(Http.Get(_server.Url("/big")));

        Assert.True(request.IsTransportError);
        Assert.Equal("The reply is larger than 1000 bytes, the most this request accepts", request.Error);
        Assert.Null(request.Bytes);
    }
}
