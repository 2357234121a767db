/*
 * Checks that a download replaces its target file only when it succeeds. The constructor puts an
 * old package at the target path, and each test maps a reply on a loopback server, sends the
 * download and runs the engine until it is done. Afterwards the file holds either the complete new
 * body or the old text, and its directory contains nothing else.
 */
using System.Text;

namespace Varesh.Runtime.Tests.Net;

public sealed class DownloadTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();
    private readonly LoopbackServer _server = new();
    private readonly string _target;

    public DownloadTests()
    {
        // The old content makes both outcomes visible: success has to overwrite it and failure has
        // to leave it as it is.
        _target = Path.Combine(_test.DataDirectory, "AssetData", "Bundles", "Android", "bundle0.mdlpak");
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, "old package");
    }

    public void Dispose()
    {
        _server.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void SuccessReplacesTheFileWithTheStreamedBody()
    {
        // The pattern repeats every 251 bytes, which does not line up with power-of-two buffer
        // sizes, so a block written twice or in the wrong place would change the comparison.
        var package = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();
        _server.Map("/bundle0", LoopbackReply.Bytes(package, "application/zip"));

        using var request = _test.SendAndWait(_test.Engine.Http.Download(_server.Url("/bundle0"), _target));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(package, File.ReadAllBytes(_target));
        // Bytes is null because the body went to the file and is not kept in memory as well.
        Assert.Equal((_target, null, 1f), (request.FilePath, request.Bytes, request.DownloadProgress));
        // Just the target may remain, so no partial file is left next to it.
        Assert.Equal(["bundle0.mdlpak"], Directory.GetFiles(Path.GetDirectoryName(_target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void ADownloadCreatesMissingDirectories()
    {
        _server.Map("/bundle3", LoopbackReply.Bytes([1, 2, 3]));
        // Neither "new" nor "place" is created by the test, so the download has to make both.
        var fresh = Path.Combine(_test.DataDirectory, "new", "place", "bundle3.mdlpak");

        using var request = _test.SendAndWait(_test.Engine.Http.Download(_server.Url("/bundle3"), fresh));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(fresh));
    }

    /// <summary>
    /// The second value is the beginning of the expected error, since the test compares with
    /// StartsWith.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "not found", "HTTP/1.1 404 Not Found" },
        { "server error", "HTTP/1.1 500 Internal Server Error" },
        { "dropped", "The connection was dropped before the reply was complete" },
        { "refused origin", "Refused http://example.com/bundle0: only https:// is allowed, except to loopback addresses" },
        { "over the file limit", "The reply is larger than 1 MiB, the most this request accepts" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadLeavesTheOldFileAndNoLeftovers(string failure, string error)
    {
        var url = _server.Url("/bundle0");
        switch (failure)
        {
            case "not found": _server.Map("/bundle0", LoopbackReply.Text("no such package", 404, "Not Found")); break;
            case "server error": _server.Map("/bundle0", LoopbackReply.Text("no such package", 500, "Internal Server Error")); break;
            // Of a body of 200,000 bytes, 120,000 are sent before the connection ends, so the
            // failure comes in the middle of the transfer.
            case "dropped": _server.Map("/bundle0", LoopbackReply.Drop(new byte[200_000], sent: 120_000)); break;
            case "refused origin": url = "http://example.com/bundle0"; break;
            case "over the file limit":
                _test.Engine.Http.MaxFileBytes = 1024 * 1024;
                // The reply has no Content-Length, so its size shows only as it streams in: three
                // blocks of 512 KiB make 1.5 MiB, past the limit of 1 MiB set above.
                _server.Map("/bundle0", new LoopbackReply(async (stream, cancel) =>
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), cancel);
                    for (var i = 0; i < 3; i++) await stream.WriteAsync(new byte[512 * 1024], cancel);
                }));
                break;
        }

        using var request = _test.SendAndWait(_test.Engine.Http.Download(url, _target));

        Assert.False(request.Succeeded);
        Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
        Assert.Equal("old package", File.ReadAllText(_target));
        Assert.Equal(["bundle0.mdlpak"], Directory.GetFiles(Path.GetDirectoryName(_target)!).Select(Path.GetFileName));
        // The body of an HTTP error reply stays readable as Text, although it is kept out of the
        // target file.
        if (request.IsHttpError) Assert.Equal("no such package", request.Text);
    }
}
