using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Varesh.Content.Tests.Packages;

/// <summary>Hand-made archives for the reader's tests, and a temporary folder per test.</summary>
internal sealed class PackageFiles : IDisposable
{
    public PackageFiles() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "varesh-packages-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string name) => Path.Combine(Folder, name);

    public string Save(string name, byte[] bytes)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(content);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>A manifest listing (name, kind, file, digest) entries.</summary>
    public static byte[] Manifest(int format, params (string Name, string Kind, string File, string Sha256)[] assets)
    {
        var items = assets.Select(a => $$"""{"name":"{{a.Name}}","kind":"{{a.Kind}}","file":"{{a.File}}","sha256":"{{a.Sha256}}"}""");
        return Encoding.UTF8.GetBytes($$"""{"format":{{format}},"assets":[{{string.Join(",", items)}}]}""");
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Every file below the folder with its size and write time, to show nothing changed.</summary>
    public string Snapshot() => string.Join("\n", Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}"));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
