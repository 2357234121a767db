using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Varesh.Content.Packages;

/// <summary>
/// Opens model packages. A missing, truncated or damaged file, a manifest that does not match
/// the archive, a wrong digest, an entry name that is a path, or content past the size limits
/// gives a failed result with the reason, never an exception. Reading writes nothing.
/// </summary>
public static class ModelPackageReader
{
    public static ReadResult<ModelPackage> Open(string path, PackageLimits? limits = null)
    {
        if (!File.Exists(path)) return ReadResult<ModelPackage>.Failed($"no package file at {path}");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(stream, limits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult<ModelPackage>.Failed($"the package file cannot be read: {e.Message}");
        }
    }

    /// <summary><see cref="Open"/> away from the calling thread.</summary>
    public static Task<ReadResult<ModelPackage>> OpenAsync(string path, PackageLimits? limits = null, CancellationToken cancellation = default) =>
        Task.Run(() => Open(path, limits), cancellation);

    /// <summary>Reads a package from a seekable stream, which stays open.</summary>
    public static ReadResult<ModelPackage> Read(Stream stream, PackageLimits? limits = null) =>
        ReadArchive(stream, limits, (item, entry, limit) =>
        {
            var asset = new PackageAsset(item.Name, item.Kind, item.File, Inflate(entry, limit));
            return string.Equals(asset.Sha256, item.Sha256, StringComparison.Ordinal) ? asset : throw DigestMismatch(item.Name);
        }, assets => new ModelPackage(assets));

    /// <summary>
    /// Makes every check <see cref="Read"/> makes on a package in a seekable stream, which stays
    /// open, while holding no asset: each is digested as it inflates. The assets it lists, each checked, without their content.
    /// </summary>
    public static ReadResult<IReadOnlyList<PackageEntry>> Verify(Stream stream, PackageLimits? limits = null) =>
        ReadArchive(stream, limits, (item, entry, limit) =>
            string.Equals(Digest(entry, limit), item.Sha256, StringComparison.Ordinal) ? item : throw DigestMismatch(item.Name),
            assets => (IReadOnlyList<PackageEntry>)assets);

    private static ReadResult<TResult> ReadArchive<TAsset, TResult>(
        Stream stream,
        PackageLimits? limits,
        Func<PackageEntry, ZipArchiveEntry, long, TAsset> takeAsset,
        Func<List<TAsset>, TResult> result)
        where TResult : class
    {
        limits ??= PackageLimits.Default;
        try
        {
            // A stream that cannot seek would be copied into memory whole before any limit applies.
            if (!stream.CanSeek) throw new PackageFormatException("the stream cannot seek");
            if (stream.Length > limits.MaxPackageBytes)
                throw new PackageFormatException($"the file is larger than {limits.MaxPackageBytes} bytes");
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            return ReadResult<TResult>.Success(result(ReadAssets(archive, limits, takeAsset)));
        }
        catch (PackageFormatException e)
        {
            return ReadResult<TResult>.Failed(e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or NotSupportedException or ArgumentException)
        {
            return ReadResult<TResult>.Failed($"the archive is damaged: {e.Message}");
        }
    }

    private static List<TAsset> ReadAssets<TAsset>(ZipArchive archive, PackageLimits limits, Func<PackageEntry, ZipArchiveEntry, long, TAsset> takeAsset)
    {
        var entries = Entries(archive, limits);
        if (!entries.TryGetValue(PackageNames.Manifest, out var manifestEntry)) throw new PackageFormatException("there is no package.json");
        var declared = ReadManifest(Inflate(manifestEntry, limits.MaxManifestBytes));

        var files = declared.Select(d => d.File).ToHashSet(StringComparer.Ordinal);
        var stray = entries.Keys.FirstOrDefault(name => name != PackageNames.Manifest && !files.Contains(name));
        if (stray is not null) throw new PackageFormatException($"the archive holds '{stray}', which the manifest does not list");

        long total = 0;
        var assets = new List<TAsset>(declared.Count);
        foreach (var item in declared)
        {
            if (!entries.TryGetValue(item.File, out var entry)) throw new PackageFormatException($"asset '{item.Name}': its file '{item.File}' is missing");
            total += entry.Length;
            if (total > limits.MaxTotalBytes) throw new PackageFormatException($"the assets are larger than {limits.MaxTotalBytes} bytes together");
            assets.Add(takeAsset(item, entry, limits.MaxAssetBytes));
        }
        return assets;
    }

    private static PackageFormatException DigestMismatch(string asset) => new($"asset '{asset}': the content does not match its SHA-256");

    private static Dictionary<string, ZipArchiveEntry> Entries(ZipArchive archive, PackageLimits limits)
    {
        if (archive.Entries.Count > limits.MaxEntries) throw new PackageFormatException($"the archive has more than {limits.MaxEntries} entries");
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in archive.Entries)
        {
            if (!PackageNames.IsEntryName(entry.FullName)) throw new PackageFormatException($"the entry name '{entry.FullName}' is not a plain file name");
            if (!entries.TryAdd(entry.FullName, entry)) throw new PackageFormatException($"the entry '{entry.FullName}' appears twice");
        }
        return entries;
    }

    /// <summary>
    /// The entry's bytes, refusing both a declared size over <paramref name="limit"/> and an entry
    /// that inflates to more than it declared.
    /// </summary>
    private static byte[] Inflate(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new PackageFormatException($"'{entry.FullName}' is larger than {limit} bytes");
        var content = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(content);
        if (stream.ReadByte() != -1) throw new PackageFormatException($"'{entry.FullName}' holds more than it declares");
        return content;
    }

    /// <summary>The entry's SHA-256 as it inflates, with the same refusals as <see cref="Inflate"/>.</summary>
    private static string Digest(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new PackageFormatException($"'{entry.FullName}' is larger than {limit} bytes");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stream = entry.Open();
        var buffer = new byte[81920];
        long left = entry.Length;
        while (left > 0)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0) throw new EndOfStreamException($"'{entry.FullName}' ends before its declared size");
            hash.AppendData(buffer, 0, read);
            left -= read;
        }
        if (stream.ReadByte() != -1) throw new PackageFormatException($"'{entry.FullName}' holds more than it declares");
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static List<PackageEntry> ReadManifest(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PackageFormatException("package.json is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
            throw new PackageFormatException("package.json has no format version");
        if (version != ModelPackage.FormatVersion) throw new PackageFormatException($"format version {version} is not supported");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new PackageFormatException("package.json lists no assets");

        var assets = new List<PackageEntry>();
        foreach (var item in list.EnumerateArray())
        {
            var asset = new PackageEntry(Text(item, "name"), Text(item, "kind"), Text(item, "file"), Text(item, "sha256"));
            if (!PackageNames.IsAssetName(asset.Name)) throw new PackageFormatException($"'{asset.Name}' is not a valid asset name");
            if (!PackageNames.IsKind(asset.Kind)) throw new PackageFormatException($"asset '{asset.Name}': '{asset.Kind}' is not a valid kind");
            if (!PackageNames.IsAssetFile(asset.File)) throw new PackageFormatException($"asset '{asset.Name}': '{asset.File}' is not a plain file name");
            if (asset.Sha256.Length != 64 || !asset.Sha256.All(char.IsAsciiHexDigitLower)) throw new PackageFormatException($"asset '{asset.Name}': the SHA-256 is malformed");
            if (assets.Any(a => a.Name == asset.Name)) throw new PackageFormatException($"the asset name '{asset.Name}' appears twice");
            if (assets.Any(a => string.Equals(a.File, asset.File, StringComparison.OrdinalIgnoreCase))) throw new PackageFormatException($"the file '{asset.File}' is listed twice");
            assets.Add(asset);
        }
        return assets;
    }

    private static string Text(JsonElement item, string property) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new PackageFormatException($"an asset entry has no '{property}' text");
}
