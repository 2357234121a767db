namespace Varesh.Media.Video;

/// <summary>
/// Where the ffmpeg executables are, looked up once on the search path, so a missing package
/// is known before anything is recorded or played.
/// </summary>
public sealed class FfmpegTool
{
    /// <summary>What installs the tools on this system (Debian).</summary>
    public const string InstallCommand = "sudo apt-get install ffmpeg";

    private FfmpegTool(string? ffmpeg, string? ffprobe)
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
    }

    /// <summary>Full path of ffmpeg; null when it is not installed.</summary>
    public string? Ffmpeg { get; }

    public string? Ffprobe { get; }

    public bool IsAvailable => Ffmpeg is not null;

    /// <summary>Looks on <paramref name="searchPath"/> (the process's PATH by default).</summary>
    public static FfmpegTool Find(string? searchPath = null)
    {
        var dirs = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return new FfmpegTool(Locate(dirs, "ffmpeg"), Locate(dirs, "ffprobe"));
    }

    /// <summary>Uses the given executable (a test's wrapper, a build of its own).</summary>
    public static FfmpegTool At(string ffmpeg, string? ffprobe = null) =>
        new(File.Exists(ffmpeg) ? Path.GetFullPath(ffmpeg) : null, ffprobe);

    private static string? Locate(IEnumerable<string> dirs, string name)
    {
        foreach (var dir in dirs)
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
