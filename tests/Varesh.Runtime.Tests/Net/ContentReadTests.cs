/*
 * Checks reading shipped content files through the engine's request interface. Each test writes
 * files under the test engine's content directory, sends a request by relative path and runs the
 * engine until it is done. Success looks like an HTTP reply with status 200, while a missing file,
 * an unusable picture or a refused path ends as a transport error with an exact message.
 */
using System.Text;
using Varesh.Content.Imaging;

namespace Varesh.Runtime.Tests.Net;

public sealed class ContentReadTests : IDisposable
{
    private readonly TestEngine _test = TestEngine.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void ShippedFileIsReadByRelativePathThroughARequest()
    {
        // The cast keeps the low eight bits, so index 37 gives 259 and is stored as 3.
        var package = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        _test.WriteContentFile("Bundles/Android/bundle0", package);
        _test.WriteContentFile("BundleData.xml", Encoding.UTF8.GetBytes("<BundleDatabase/>"));

        using var bytes = _test.Engine.Http.ReadContent("Bundles/Android/bundle0");
        // Climbs two levels and lands in the content directory itself, so the dots are allowed as
        // long as the resolved path stays inside.
        using var text = _test.Engine.Http.ReadContent("Bundles/Android/../../BundleData.xml");
        bytes.Send();
        Assert.False(bytes.IsDone); // delivered like any request: never within the call
        _test.RunUntil(() => bytes.IsDone);
        _test.SendAndWait(text);

        Assert.True(bytes.Succeeded, bytes.Error);
        Assert.Equal((200, 1f), (bytes.StatusCode, bytes.DownloadProgress));
        Assert.Equal(package, bytes.Bytes);
        Assert.Equal("<BundleDatabase/>", text.Text);
    }

    [Fact]
    public void ShippedPictureIsDecoded()
    {
        _test.WriteContentFile("Thumbnails/0.png", PictureSamples.TwoByTwoPng);
        _test.WriteContentFile("Thumbnails/1.png", Encoding.UTF8.GetBytes("not a picture"));

        using var good = _test.SendAndWait(_test.Engine.Http.ReadContentPicture("Thumbnails/0.png"));
        // The file exists and can be read, yet the request fails because its bytes cannot be
        // decoded.
        using var bad = _test.SendAndWait(_test.Engine.Http.ReadContentPicture("Thumbnails/1.png"));

        Assert.Equal(new Rgba(255, 255, 255, 128), good.Picture?.GetPixel(1, 1));
        Assert.True(bad.IsTransportError);
        Assert.Null(bad.Picture);
        Assert.Equal("Content file Thumbnails/1.png is not a usable picture: the bytes are neither PNG nor JPEG", bad.Error);
    }

    [Fact]
    public void MissingShippedFileIsATransportError()
    {
        using var request = _test.SendAndWait(_test.Engine.Http.ReadContent("Bundles/Android/bundle9"));

        Assert.True(request.IsTransportError);
        // Status 0 goes with the transport error, unlike the 200 of a file that was read.
        Assert.Equal(("Content file not found: Bundles/Android/bundle9", 0), (request.Error, request.StatusCode));
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// The "{outside}" row stands for an absolute path, which is known only at run time and so
    /// cannot be an attribute argument; the test puts it in.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt", "it leads outside the content directory")]
    [InlineData("Bundles/../../outside.txt", "it leads outside the content directory")]
    [InlineData("..", "it leads outside the content directory")]
    [InlineData(".", "it leads outside the content directory")]
    [InlineData("{outside}", "only paths relative to the content directory are allowed")]
    [InlineData("", "the path is empty")]
    [InlineData("Bundles/a\0b", "the path contains a NUL character")]
    public void PathThatEscapesTheContentDirectoryIsRefused(string path, string why)
    {
        // This file really exists beside the content directory, so the paths that lead to it are
        // refused for where they point and not because nothing is there.
        var outside = Path.Combine(Path.GetDirectoryName(_test.ContentDirectory)!, "outside.txt");
        File.WriteAllText(outside, "not shipped content");
        path = path.Replace("{outside}", outside, StringComparison.Ordinal);

        using var request = _test.SendAndWait(_test.Engine.Http.ReadContent(path));

        Assert.True(request.IsTransportError);
        // A NUL in the path appears in the message as a backslash and a zero, so the expected text
        // is escaped the same way.
        Assert.Equal($"Refused content path \"{path.Replace("\0", "\\0", StringComparison.Ordinal)}\": {why}", request.Error);
        Assert.Null(request.Bytes);
    }
}
