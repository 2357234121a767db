namespace Varesh.Runtime.Net;

/// <summary>What a transfer ended with, made on its thread and applied to the request on the main thread.</summary>
internal sealed record TransferOutcome
{
    public int StatusCode { get; init; }

    public string? Error { get; init; }

    public bool IsTransportError { get; init; }

    public bool IsHttpError { get; init; }

    /// <summary>No connection could be made: the server's name did not resolve or nothing answered.</summary>
    public bool Unreachable { get; init; }

    /// <summary>The server went silent: no reply in time, or the body stalled.</summary>
    public bool TimedOut { get; init; }

    public byte[]? Bytes { get; init; }

    public Picture? Picture { get; init; }

    public static TransferOutcome TransportFailure(string error, int statusCode = 0) =>
        new() { Error = error, IsTransportError = true, StatusCode = statusCode };

    public static TransferOutcome HttpFailure(int statusCode, string statusLine, byte[] body) =>
        new() { StatusCode = statusCode, Error = statusLine, IsHttpError = true, Bytes = body };

    public static TransferOutcome Success(int statusCode, byte[]? body) => new() { StatusCode = statusCode, Bytes = body };

    /// <summary>
    /// A picture request that got a body. Decoding runs here, on the transfer's thread. A body
    /// that is no picture fails the request: a caller that asked for a picture must not go on
    /// as if it had one.
    /// </summary>
    public static TransferOutcome PictureFrom(int statusCode, byte[] body, string source, TransferLimits limits) =>
        PictureCodec.TryDecode(body, limits.MaxPictureSide, limits.DecodeSide, out var picture, out var reason)
            ? new() { StatusCode = statusCode, Bytes = body, Picture = picture }
            : TransportFailure($"{source} is not a usable picture: {reason}", statusCode) with { Bytes = body };
}
