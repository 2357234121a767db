namespace Varesh.Content.Packages;

/// <summary>
/// Size limits a reader enforces, on the sizes an archive declares and on the bytes it really
/// inflates to, so a small hostile file cannot make the reader fill memory.
/// </summary>
public sealed record PackageLimits
{
    public static PackageLimits Default { get; } = new();

    /// <summary>What the app takes of a product's model package, as downloaded and as unpacked; publishing refuses more.</summary>
    public static PackageLimits App { get; } = new()
    {
        MaxPackageBytes = 64L * 1024 * 1024,
        MaxAssetBytes = 64L * 1024 * 1024,
        MaxTotalBytes = 64L * 1024 * 1024,
    };

    /// <summary>The package file itself.</summary>
    public long MaxPackageBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>One asset, inflated.</summary>
    public long MaxAssetBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>All assets together, inflated.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    public int MaxEntries { get; init; } = 64;

    public int MaxManifestBytes { get; init; } = 64 * 1024;
}
