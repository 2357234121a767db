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

    private static void WriteTo(Stream output, IEnumerable<PackageAsset> assets)
    {
        var list = assets.ToList();
        Check(list);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(archive, PackageNames.Manifest, Manifest(list));
        foreach (var asset in list) AddEntry(archive, asset.File, asset.Content.Span);
    }

    private static void Check(List<PackageAsset> assets)
    {
        if (assets.Count == 0) throw new ArgumentException("A package holds at least one asset.", nameof(assets));
        if (assets.Select(a => a.Name).Distinct(StringComparer.Ordinal).Count() != assets.Count)
            throw new ArgumentException("Two assets share a name.", nameof(assets));
        if (assets.Select(a => a.File).Distinct(StringComparer.OrdinalIgnoreCase).Count() != assets.Count)
            throw new ArgumentException("Two assets share a file.", nameof(assets));
    }

    private static byte[] Manifest(List<PackageAsset> assets)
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

    private static void AddEntry(ZipArchive archive, string name, ReadOnlySpan<byte> content)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(content);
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
