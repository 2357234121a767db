namespace Varesh.Content.Packages;

/// <summary>
/// What a name inside a package may be. Archive entries are flat plain names, so no entry can
/// reach outside the folder it would be unpacked into, whatever the reader later does with it.
/// </summary>
internal static class PackageNames
{
    public const string Manifest = "package.json";

    private const int MaxLength = 128;

    /// <summary>Letters, digits, '_', '-' and '.', not starting with '.'.</summary>
    public static bool IsAssetName(string? name) => IsPlain(name);

    public static bool IsKind(string? kind) => IsPlain(kind);

    public static bool IsAssetFile(string? file) => IsPlain(file) && !string.Equals(file, Manifest, StringComparison.OrdinalIgnoreCase);

    /// <summary>An archive entry name: the manifest or an asset file, never a path.</summary>
    public static bool IsEntryName(string? entry) => IsPlain(entry);

    private static bool IsPlain(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || text[0] == '.') return false;
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }
}
