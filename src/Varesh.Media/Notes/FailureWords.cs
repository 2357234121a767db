namespace Varesh.Media.Notes;

/// <summary>
/// Why a save or a recording failed, in the words a visitor reads ("The device is full"), from
/// what the system said: an exception, or a line an encoder wrote. Never a path or a control
/// character; null when the cause is nothing a visitor can act on.
/// </summary>
public static class FailureWords
{
    public const string DeviceFull = "The device is full";
    public const string NotAllowed = "The app is not allowed to write there";

    private const int NoSpace = 28, QuotaExceeded = 122, Denied = 13, ReadOnly = 30; // errno
    private const int DiskFull = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);

    public static string? Of(Exception error) => error switch
    {
        IOException { HResult: NoSpace or QuotaExceeded or DiskFull or HandleDiskFull } => DeviceFull,
        UnauthorizedAccessException or IOException { HResult: Denied or ReadOnly } => NotAllowed,
        _ => Of(error.Message),
    };

    public static string? Of(string? said) =>
        said is null ? null
        : Says(said, "No space left on device", "Disk quota exceeded", "not enough space on the disk") ? DeviceFull
        : Says(said, "Permission denied", "Read-only file system", "Access to the path") ? NotAllowed
        : null;

    /// <summary>"<paramref name="what"/>. <see cref="Of(Exception)"/>", or <paramref name="what"/> alone when there is no more to say.</summary>
    public static string Note(string what, string? why) => why is null ? what : $"{what}. {why}";

    private static bool Says(string text, params string[] phrases) => phrases.Any(p => text.Contains(p, StringComparison.OrdinalIgnoreCase));
}
