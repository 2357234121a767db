namespace Varesh.Content.Storage;

/// <summary>The private data directory (written) and the shipped content directory (read only).</summary>
public sealed class DataPaths
{
    public DataPaths(string dataDirectory, string contentDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        ContentDirectory = Path.GetFullPath(contentDirectory);
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }

    public string ContentDirectory { get; }

    /// <summary><c>$XDG_DATA_HOME/varesh</c>, else <c>~/.local/share/varesh</c>.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "varesh");
    }

    /// <summary><c>content/</c> beside the executable.</summary>
    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "content");

    public string InData(string relativePath) => Path.Combine(DataDirectory, relativePath);

    public string InContent(string relativePath) => Path.Combine(ContentDirectory, relativePath);
}
