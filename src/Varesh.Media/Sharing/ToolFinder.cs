namespace Varesh.Media.Sharing;

/// <summary>Finds programs on a search path (PATH's form: folders joined by ':'), as a shell would, without running one.</summary>
public sealed class ToolFinder(string? searchPath)
{
    public static ToolFinder FromEnvironment() => new(Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The absolute path of the first executable file called <paramref name="name"/>; null when there is none.</summary>
    public string? Find(string name)
    {
        if (name.Length == 0 || name.Contains('/')) return null;
        foreach (var folder in (searchPath ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would make the result depend on where the app was started.
            if (!Path.IsPathRooted(folder)) continue;
            var candidate = Path.Combine(folder, name);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
