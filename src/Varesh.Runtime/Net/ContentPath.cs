namespace Varesh.Runtime.Net;

/// <summary>Resolves a path of the shipped content, refusing any that would leave the content directory.</summary>
internal static class ContentPath
{
    public static bool TryResolve(string contentDirectory, string relativePath, out string fullPath, out string reason)
    {
        fullPath = "";
        reason = "";
        string? why = null;
        if (string.IsNullOrWhiteSpace(relativePath)) why = "the path is empty";
        else if (relativePath.Contains('\0')) why = "the path contains a NUL character";
        else if (Path.IsPathRooted(relativePath)) why = "only paths relative to the content directory are allowed";
        else
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, relativePath));
            if (full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length) fullPath = full;
            else why = "it leads outside the content directory";
        }
        if (why is null) return true;
        reason = $"Refused content path \"{relativePath.Replace("\0", "\\0", StringComparison.Ordinal)}\": {why}";
        return false;
    }
}
