using Varesh.Runtime.Net;

namespace Varesh.App;

/// <summary>The app's own command-line options, beyond the ones every host shares.</summary>
internal static class AppSettings
{
    public static readonly string[] ValueOptions = ["--server", "--camera"];

    /// <summary>The demo content server that scripts/run.sh starts.</summary>
    public const string DemoServer = "http://127.0.0.1:5080";

    public const string Usage = """
        --server ORIGIN        content server origin (also VARESH_SERVER; default http://127.0.0.1:5080)
        --camera /dev/videoN   a webcam for the QR scanner (read through ffmpeg); default: none

        """;

    /// <summary>The content server's origin from the command line, the environment or the default; throws <see cref="FormatException"/> when it may not be used.</summary>
    public static string ServerOrigin(IReadOnlyDictionary<string, string> extras)
    {
        var origin = extras.TryGetValue("--server", out var given) ? given
            : Environment.GetEnvironmentVariable("VARESH_SERVER") is { Length: > 0 } fromEnvironment ? fromEnvironment
            : DemoServer;
        if (!OriginPolicy.IsAllowed(origin, out var uri, out var reason)) throw new FormatException(reason);
        if (uri!.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException($"The server origin \"{origin}\" must be scheme, host and port only, like https://guide.example.org");
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The webcam device named with --camera, or null; throws <see cref="FormatException"/> for anything but a /dev/videoN path.</summary>
    public static string? CameraDevice(IReadOnlyDictionary<string, string> extras)
    {
        if (!extras.TryGetValue("--camera", out var device)) return null;
        // Only a video device: the path goes to ffmpeg as its input.
        if (!System.Text.RegularExpressions.Regex.IsMatch(device, @"^/dev/video[0-9]{1,3}$"))
            throw new FormatException($"--camera wants a video device such as /dev/video0, not \"{device}\"");
        return device;
    }
}
