using System.Text;

namespace Varesh.Content.Storage;

/// <summary>
/// Every file the app writes goes through here: the bytes go to a temporary file in the same
/// directory, are flushed to disk, and the file is renamed over the old one, so a crash leaves
/// either the old file or the new one, never half of one.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = new PendingFile(path);
        file.Stream.Write(bytes);
        file.Commit();
    }

    /// <summary>The file that <paramref name="write"/> writes to a stream, made the same way: a large file need not be held in memory first.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        using var file = new PendingFile(path);
        write(file.Stream);
        file.Commit();
    }

    /// <summary>The temporary file beside <c>path</c>; deleted when disposed before it is committed.</summary>
    private sealed class PendingFile : IDisposable
    {
        private readonly string _full;
        private readonly string _temporary;
        private bool _committed;

        public PendingFile(string path)
        {
            _full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(_full)!;
            Directory.CreateDirectory(directory);
            _temporary = Path.Combine(directory, $".{Path.GetFileName(_full)}.{Guid.NewGuid():N}{TemporarySuffix}");
            Stream = new FileStream(_temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        }

        public FileStream Stream { get; }

        public void Commit()
        {
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(_temporary, _full, overwrite: true);
            _committed = true;
        }

        public void Dispose()
        {
            Stream.Dispose();
            if (!_committed) TryDelete(_temporary);
        }
    }

    /// <summary>
    /// Where a caller stages a file it must check before it replaces <paramref name="path"/>: beside
    /// it, hidden, with a name <see cref="SweepStale"/> knows.
    /// </summary>
    public static string StagingPath(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + StagingSuffix);
    }

    /// <summary>
    /// Deletes the temporary and staging files under <paramref name="directory"/> last written
    /// before <paramref name="olderThan"/>: left by a process that was killed mid-write, since a
    /// write in flight now is newer. Returns the paths deleted; one that cannot be is skipped.
    /// </summary>
    public static IReadOnlyList<string> SweepStale(string directory, DateTime olderThan)
    {
        var swept = new List<string>();
        if (!Directory.Exists(directory)) return swept;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (var path in Directory.EnumerateFiles(directory, ".*", options))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(TemporarySuffix, StringComparison.Ordinal) && !name.EndsWith(StagingSuffix, StringComparison.Ordinal)) continue;
            try
            {
                if (File.GetLastWriteTimeUtc(path) >= olderThan.ToUniversalTime()) continue;
                File.Delete(path);
                swept.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return swept;
    }

    private const string TemporarySuffix = ".tmp";
    private const string StagingSuffix = ".incoming";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes a stream's content; for large downloads that should not sit in memory twice.</summary>
    public static async Task WriteFromAsync(string path, Stream source, CancellationToken cancellation = default)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await source.CopyToAsync(stream, cancellation).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
