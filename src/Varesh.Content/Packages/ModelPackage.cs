namespace Varesh.Content.Packages;

/// <summary>
/// An opened model package: every asset checked against its digest and held in memory, so the
/// file is already closed and nothing loaded from it depends on it.
/// </summary>
public sealed class ModelPackage
{
    /// <summary>The manifest format this code writes and reads.</summary>
    public const int FormatVersion = 1;

    public const string FileExtension = ".mdlpak";

    internal ModelPackage(IReadOnlyList<PackageAsset> assets) => Assets = assets;

    public IReadOnlyList<PackageAsset> Assets { get; }

    /// <summary>The asset called <paramref name="name"/> (ordinal), if any.</summary>
    public PackageAsset? Find(string name) => Assets.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.Ordinal));

    /// <summary>The asset called <paramref name="name"/> of the given kind, if any.</summary>
    public PackageAsset? Find(string name, string kind)
    {
        var asset = Find(name);
        return asset is not null && string.Equals(asset.Kind, kind, StringComparison.Ordinal) ? asset : null;
    }
}
