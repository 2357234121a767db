namespace Varesh.Runtime.Net;

/// <summary>Readable texts for what can go wrong on the way; the app shows or logs them as they are.</summary>
internal static class TransferErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string Dropped = "The connection was dropped before the reply was complete";

    public static string Describe(Exception e) => e switch
    {
        BodyTooLargeException => e.Message,
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => $"{CannotResolve} ({e.Message})",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => $"{CannotConnect} ({e.Message})",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => $"Secure connection failed ({Innermost(e).Message})",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => Dropped,
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => $"The server's reply is not valid HTTP ({e.Message})",
        HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => Dropped,
        HttpIOException => $"{Dropped} ({e.Message})",
        HttpRequestException => $"Network error ({Innermost(e).Message})",
        // SocketsHttpHandler's own connect timeout surfaces as a cancellation we did not ask for.
        OperationCanceledException => $"{CannotConnect} (no answer within the connect timeout)",
        IOException => $"{Dropped} ({e.Message})",
        ObjectDisposedException => "The request was cut short because the HTTP service was shut down",
        _ => $"Network error ({e.Message})",
    };

    /// <summary>No connection to the server could be made at all: its name did not resolve, or nothing answered on its port.</summary>
    public static bool IsUnreachable(Exception e) => e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError }
        || e is OperationCanceledException; // the handler's connect timeout; our own cancellations are told apart before this

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }
}
