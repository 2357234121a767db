using System.IO.Compression;
using System.Text.Json;
using Varesh.Content.Storage;

namespace Varesh.Content.Packages;

/// <summary>
/// Packs named assets into a model package: a zip archive of <c>package.json</c> (format
/// version and one entry per asset: name, kind, file, SHA-256) and the asset files. The same
/// assets always give the same bytes (fixed entry times), so a package's digest names its content.
/// </summary>
public static class ModelPackageWriter
{
    // Small enough to stay off the large object heap.
    private const int CopyBufferBytes = 64 * 1024;

    // The earliest time a zip entry can carry.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the package to <paramref name="path"/> atomically (a crash leaves the old file or the new one), streamed: a large model is not held twice.</summary>
    public static void Write(string path, IEnumerable<PackageAsset> assets) => AtomicFile.Write(path, stream => WriteTo(stream, assets));

    public static byte[] ToBytes(IEnumerable<PackageAsset> assets)
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer, assets);
        return buffer.ToArray();
    }

    /// <summary>How many bytes the package of <paramref name="assets"/> has, without holding them.</summary>
    public static long Size(IEnumerable<PackageAsset> assets)
    {
        using var counter = new CountingStream();
        WriteTo(counter, assets);
        return counter.Length;
    }

    /// <summary>
    /// Writes to <paramref name="output"/> the package of one binary glTF model copied from the
    /// file at <paramref name="glbPath"/> as it is packed, so the model is never held in memory;
    /// <paramref name="sha256"/> is the file's known digest, which a reader checks against the
    /// packed bytes. The bytes are those <see cref="ToBytes"/> gives for the same model.
    /// </summary>
    public static void WriteModelFile(Stream output, string name, string glbPath, string sha256)
    {
        var model = PackageAsset.Model(name, ReadOnlyMemory<byte>.Empty);
        if (sha256.Length != 64 || !sha256.All(char.IsAsciiHexDigitLower)) throw new ArgumentException("The SHA-256 is not 64 lower-case hexadecimal digits.", nameof(sha256));
        using var file = new FileStream(glbPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        WriteTo(output, [(new PackageEntry(model.Name, model.Kind, model.File, sha256), entry => file.CopyTo(entry, CopyBufferBytes))]);
    }

    private static void WriteTo(Stream output, IEnumerable<PackageAsset> assets) =>
        WriteTo(output, [.. assets.Select(a => (new PackageEntry(a.Name, a.Kind, a.File, a.Sha256), (Action<Stream>)(entry => entry.Write(a.Content.Span))))]);

    private static void WriteTo(Stream output, List<(PackageEntry Entry, Action<Stream> Content)> assets)
    {
        var entries = assets.Select(a => a.Entry).ToList();
        Check(entries);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(archive, PackageNames.Manifest, stream => stream.Write(Manifest(entries)));
        foreach (var (entry, content) in assets) AddEntry(archive, entry.File, content);
    }

    private static void Check(List<PackageEntry> assets)
    {
        if (assets.Count == 0) throw new ArgumentException("A package holds at least one asset.", nameof(assets));
        if (assets.Select(a => a.Name).Distinct(StringComparer.Ordinal).Count() != assets.Count)
            throw new ArgumentException("Two assets share a name.", nameof(assets));
        if (assets.Select(a => a.File).Distinct(StringComparer.OrdinalIgnoreCase).Count() != assets.Count)
            throw new ArgumentException("Two assets share a file.", nameof(assets));
    }

    private static byte[] Manifest(List<PackageEntry> assets)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", ModelPackage.FormatVersion);
            json.WriteStartArray("assets");
            foreach (var asset in assets)
            {
                json.WriteStartObject();
                json.WriteString("name", asset.Name);
                json.WriteString("kind", asset.Kind);
                json.WriteString("file", asset.File);
                json.WriteString("sha256", asset.Sha256);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void AddEntry(ZipArchive archive, string name, Action<Stream> writeContent)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        writeContent(stream);
    }
}

/// <summary>A seekable stream that keeps no bytes, only how far they reached: the archive seeks back to fill in its headers.</summary>
internal sealed class CountingStream : Stream
{
    private long _length;

    public override bool CanRead => false;

    public override bool CanSeek => true;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position { get; set; }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Position += buffer.Length;
        _length = Math.Max(_length, Position);
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => Position + offset,
        _ => _length + offset,
    };

    public override void SetLength(long value) => _length = value;

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
