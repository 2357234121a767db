using System.Buffers.Binary;
using Varesh.Content.Packages;

namespace Varesh.Content.Tests.Packages;

public sealed class ModelPackageReaderTests : IDisposable
{
    private static readonly byte[] Glb = "glTF model bytes of the bowl"u8.ToArray();
    private static readonly string GlbSha = PackageFiles.Sha256(Glb);

    private readonly PackageFiles _files = new();

    private static byte[] Good() => ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", Glb)]);

    private static byte[] WithManifest(byte[] manifest, params (string, byte[])[] files) =>
        PackageFiles.Zip([("package.json", manifest), .. files]);

    /// <summary>Each damaged package and a word its failure reason must contain.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Bytes, string Reason)> Damaged = new()
    {
        ["empty file"] = (() => [], "damaged"),
        ["random bytes"] = (() => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(), "damaged"),
        ["truncated"] = (() => Good()[..(Good().Length / 2)], "damaged"),
        ["one flipped byte in the asset"] = (FlipInContent, "SHA-256"),
        ["no manifest"] = (() => PackageFiles.Zip(("bundle0.glb", Glb)), "package.json"),
        ["manifest not json"] = (() => WithManifest("{format:1"u8.ToArray(), ("bundle0.glb", Glb)), "damaged"),
        ["manifest an array"] = (() => WithManifest("[]"u8.ToArray(), ("bundle0.glb", Glb)), "not an object"),
        ["unknown format version"] = (() => WithManifest(PackageFiles.Manifest(2, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb)), "version 2"),
        ["no assets listed"] = (() => WithManifest("""{"format":1,"assets":[]}"""u8.ToArray()), "no assets"),
        ["wrong digest"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", PackageFiles.Sha256("other"u8.ToArray()))), ("bundle0.glb", Glb)), "SHA-256"),
        ["malformed digest"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha.ToUpperInvariant())), ("bundle0.glb", Glb)), "malformed"),
        ["listed file missing"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha))), "missing"),
        ["unlisted entry"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb), ("extra.bin", Glb)), "does not list"),
        ["entry climbing out"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb), ("../../evil.sh", Glb)), "not a plain file name"),
        ["entry in a folder"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "sub/bundle0.glb", GlbSha)), ("sub/bundle0.glb", Glb)), "not a plain file name"),
        ["rooted entry"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb), ("/etc/passwd", Glb)), "not a plain file name"),
        ["manifest file climbing out"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "..\\\\bundle0.glb", GlbSha)), ("bundle0.glb", Glb)), ""),
        ["entry twice"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb), ("bundle0.glb", Glb)), "twice"),
        ["asset name twice"] = (() => WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha), ("bundle0", "model", "b.glb", GlbSha)), ("bundle0.glb", Glb), ("b.glb", Glb)), "twice"),
        ["lying size"] = (() => UnderstateSize(Good(), "bundle0.glb", 4), ""),
    };

    public static TheoryData<string> DamagedCases => new(Damaged.Keys);

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_package_gives_no_package_and_a_reason(string damage)
    {
        var (bytes, reason) = Damaged[damage];
        var path = _files.Save("bundle0.mdlpak", bytes());
        var before = _files.Snapshot();

        var result = ModelPackageReader.Open(path);

        Assert.False(result.Succeeded);
        Assert.Null(result.Value);
        Assert.Contains(reason, result.Failure);
        Assert.Equal(before, _files.Snapshot());
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void Verifying_a_damaged_package_gives_the_reason_reading_gives(string damage)
    {
        var bytes = Damaged[damage].Bytes();

        var verified = ModelPackageReader.Verify(new MemoryStream(bytes));

        Assert.False(verified.Succeeded);
        Assert.Equal(ModelPackageReader.Read(new MemoryStream(bytes)).Failure, verified.Failure);
    }

    [Fact]
    public void Verifying_a_whole_package_lists_its_assets_with_their_digests()
    {
        var notes = new PackageAsset("notes", "text", "notes.txt", "about the bowl"u8.ToArray());
        var bytes = ModelPackageWriter.ToBytes([PackageAsset.Model("bundle0", Glb), notes]);

        var verified = ModelPackageReader.Verify(new MemoryStream(bytes));

        Assert.True(verified.Succeeded, verified.Failure);
        Assert.Equal([new PackageEntry("bundle0", "model", "bundle0.glb", GlbSha), new PackageEntry("notes", "text", "notes.txt", notes.Sha256)], verified.Value);
    }

    [Fact]
    public void A_missing_file_gives_no_package()
    {
        var result = ModelPackageReader.Open(_files.PathOf("bundle7.mdlpak"));
        Assert.False(result.Succeeded);
        Assert.Contains("no package file", result.Failure);
        Assert.Empty(Directory.GetFileSystemEntries(_files.Folder));
    }

    [Theory]
    [InlineData(1_000_000, 64 * 1024, 1L << 30, "larger than 65536 bytes")]
    [InlineData(600_000, 1L << 30, 1_000_000, "together")]
    public void Content_past_the_limits_is_refused_before_it_is_inflated(int zeros, long maxAsset, long maxTotal, string reason)
    {
        // Zeros pack to a few kilobytes: the shape of a decompression bomb.
        var filler = new byte[zeros];
        var bytes = ModelPackageWriter.ToBytes([PackageAsset.Model("a", filler), PackageAsset.Model("b", filler)]);
        Assert.True(bytes.Length < 16 * 1024);
        var limits = new PackageLimits { MaxAssetBytes = maxAsset, MaxTotalBytes = maxTotal };

        var result = ModelPackageReader.Read(new MemoryStream(bytes), limits);

        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Failure);
        Assert.Equal(result.Failure, ModelPackageReader.Verify(new MemoryStream(bytes), limits).Failure);
    }

    [Fact]
    public void Too_many_entries_or_too_large_a_file_is_refused()
    {
        var many = PackageFiles.Zip([.. Enumerable.Range(0, 10).Select(i => ($"f{i}.bin", Glb))]);
        Assert.Contains("more than 8 entries", ModelPackageReader.Read(new MemoryStream(many), new PackageLimits { MaxEntries = 8 }).Failure);
        Assert.Contains("larger than 100 bytes", ModelPackageReader.Read(new MemoryStream(Good()), new PackageLimits { MaxPackageBytes = 100 }).Failure);
    }

    [Fact]
    public async Task Opening_away_from_the_caller_gives_the_same_package()
    {
        var path = _files.Save("bundle0.mdlpak", Good());
        var result = await ModelPackageReader.OpenAsync(path);
        Assert.Equal(Glb, result.Value!.Find("bundle0")!.Content.ToArray());
    }

    /// <summary>Flips a byte of the stored asset, leaving the zip structure intact.</summary>
    private static byte[] FlipInContent()
    {
        var bytes = WithManifest(PackageFiles.Manifest(1, ("bundle0", "model", "bundle0.glb", GlbSha)), ("bundle0.glb", Glb));
        bytes[bytes.AsSpan().IndexOf("model bytes"u8)] ^= 0x20;
        return bytes;
    }

    /// <summary>Rewrites the uncompressed size of an entry in its local header and in the central directory.</summary>
    private static byte[] UnderstateSize(byte[] zip, string entry, uint size)
    {
        var bytes = zip.ToArray();
        var name = System.Text.Encoding.ASCII.GetBytes(entry);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            else if (signature == 0x02014b50 && bytes.AsSpan(i + 46, Math.Min(name.Length, bytes.Length - i - 46)).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        return bytes;
    }

    public void Dispose() => _files.Dispose();
}
