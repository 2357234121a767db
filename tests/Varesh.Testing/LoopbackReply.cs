using System.Globalization;
using System.Text;

namespace Varesh.Testing;

/// <summary>What <see cref="LoopbackServer"/> writes back: a whole reply, or anything a test wants to do with the connection.</summary>
public sealed class LoopbackReply(Func<Stream, CancellationToken, Task> write)
{
    public Task WriteAsync(Stream stream, CancellationToken cancel) => write(stream, cancel);

    public static LoopbackReply Status(int code, string reason, byte[] body, string contentType = "application/octet-stream", params string[] extraHeaders) =>
        new(async (stream, cancel) =>
        {
            await stream.WriteAsync(Head(code, reason, body.Length, contentType, extraHeaders), cancel);
            await stream.WriteAsync(body, cancel);
        });

    public static LoopbackReply Text(string text, int code = 200, string reason = "OK") =>
        Status(code, reason, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static LoopbackReply Bytes(byte[] body, string contentType = "application/octet-stream") => Status(200, "OK", body, contentType);

    public static LoopbackReply Redirect(int code, string location) => Status(code, "Redirect", [], "text/plain", $"Location: {location}");

    /// <summary>Announces the whole body, sends the first <paramref name="sent"/> bytes, then closes the connection.</summary>
    public static LoopbackReply Drop(byte[] body, int sent) =>
        new(async (stream, cancel) =>
        {
            await stream.WriteAsync(Head(200, "OK", body.Length, "application/octet-stream", []), cancel);
            await stream.WriteAsync(body.AsMemory(0, sent), cancel);
            await stream.FlushAsync(cancel);
        });

    /// <summary>Announces the whole body, sends the first <paramref name="sent"/> bytes, then goes silent with the connection open.</summary>
    public static LoopbackReply Stall(byte[] body, int sent) =>
        new(async (stream, cancel) =>
        {
            await stream.WriteAsync(Head(200, "OK", body.Length, "application/octet-stream", []), cancel);
            await stream.WriteAsync(body.AsMemory(0, sent), cancel);
            await stream.FlushAsync(cancel);
            await Task.Delay(Timeout.Infinite, cancel);
        });

    /// <summary>Announces the whole body and sends it one byte every <paramref name="interval"/>, never quite stalling.</summary>
    public static LoopbackReply Trickle(byte[] body, TimeSpan interval) =>
        new(async (stream, cancel) =>
        {
            await stream.WriteAsync(Head(200, "OK", body.Length, "application/json", []), cancel);
            foreach (var b in body)
            {
                await stream.WriteAsync(new[] { b }, cancel);
                await stream.FlushAsync(cancel);
                await Task.Delay(interval, cancel);
            }
        });

    /// <summary>Reads the request and never answers, until the server is disposed.</summary>
    public static LoopbackReply Silent() => new((_, cancel) => Task.Delay(Timeout.Infinite, cancel));

    public static byte[] Head(int code, string reason, long length, string contentType, string[] extraHeaders)
    {
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {code} {reason}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n")
            .Append("Connection: close\r\n");
        foreach (var header in extraHeaders) head.Append(header).Append("\r\n");
        return Encoding.ASCII.GetBytes(head.Append("\r\n").ToString());
    }
}
