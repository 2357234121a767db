namespace Varesh.Media.Gallery;

/// <summary>
/// Where the gallery's albums live: the pictures and videos folders found the way
/// <c>xdg-user-dir</c> finds them (the user's <c>user-dirs.dirs</c>, then the environment), else
/// <c>~/Pictures</c> and <c>~/Videos</c>.
/// </summary>
public sealed record GalleryFolders(string Pictures, string Videos)
{
    public static GalleryFolders FromEnvironment()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = Path.Combine(configHome, "user-dirs.dirs");
        string? text = null;
        try { if (File.Exists(file)) text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new GalleryFolders(
            Find("PICTURES", text, home, Environment.GetEnvironmentVariable) ?? Path.Combine(home, "Pictures"),
            Find("VIDEOS", text, home, Environment.GetEnvironmentVariable) ?? Path.Combine(home, "Videos"));
    }

    /// <summary>
    /// The folder named <c>XDG_<paramref name="kind"/>_DIR</c> in <paramref name="userDirs"/> (the file's
    /// text), else in the environment; null when neither names an absolute folder other than home
    /// (which <c>xdg-user-dir</c> answers when nothing is set).
    /// </summary>
    internal static string? Find(string kind, string? userDirs, string home, Func<string, string?> environment)
    {
        var key = $"XDG_{kind}_DIR";
        string? value = null;
        if (userDirs is not null)
        {
            foreach (var raw in userDirs.Split('\n'))
            {
                var line = raw.Trim();
                if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                value = Unquote(line[(key.Length + 1)..]);
            }
        }
        value ??= environment(key);
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = ExpandHome(value, home);
        if (!Path.IsPathRooted(value)) return null;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        return full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
    }

    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\") : value;

    private static string ExpandHome(string value, string home)
    {
        if (value == "$HOME" || value == "~") return home;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value[6..]);
        if (value.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, value[2..]);
        return value;
    }
}
