using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Varesh.Media.Notes;
using Varesh.Runtime.Hosting;

namespace Varesh.Media.Gallery;

/// <summary>
/// The gallery as folders on disk: an album is a folder of that name in the pictures (or videos)
/// folder. The permission is the folder's state, checked at once: "Denied" when it cannot be
/// made or written. The copy is written off the main thread to a hidden file in the album, then
/// linked under the first free name ("Image.png", "Image (1).png", ...), so the album never
/// shows half a file and never loses an earlier save.
/// </summary>
public sealed class FolderGallery(Engine engine, GalleryFolders folders) : IGallery
{
    /// <summary>How many numbered names are tried before a save gives up.</summary>
    public const int MaxSuffix = 9999;

    /// <summary>The hidden copies and write probes this gallery makes, ".Image.png.&lt;32 hex&gt;.tmp" and ".probe.&lt;32 hex&gt;".</summary>
    private static readonly Regex OwnHiddenName = new(@"^\.(?:.+\.[0-9a-f]{32}\.tmp|probe\.[0-9a-f]{32})$", RegexOptions.CultureInvariant);

    /// <summary>Hidden copies of this gallery's saves still being written, which a sweep leaves alone.</summary>
    private readonly ConcurrentDictionary<string, byte> _writing = new();

    /// <summary>Test hook: runs once a copy is written, before it is named, as a kill mid-save would find it.</summary>
    internal Action<string>? BeforeNaming { get; set; }

    public GalleryPermission SavePicture(Picture picture, string album, string fileName, Action<bool, string?> completed)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Save(MediaKind.Image, album, fileName, completed, stream => PictureCodec.EncodePng(picture, stream, opaque: true));
    }

    public GalleryPermission SaveFile(string path, MediaKind kind, string album, string fileName, Action<bool, string?> completed)
    {
        ArgumentNullException.ThrowIfNull(path);
        var source = Path.GetFullPath(path);
        return Save(kind, album, fileName, completed, stream =>
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            input.CopyTo(stream);
        });
    }

    private GalleryPermission Save(MediaKind kind, string album, string fileName, Action<bool, string?> completed, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(completed);
        RequirePlainName(album, nameof(album));
        RequirePlainName(fileName, nameof(fileName));
        var folder = Path.Combine(kind == MediaKind.Video ? folders.Videos : folders.Pictures, album);
        if (WhyNotWritable(folder) is { } reason)
        {
            Fail(fileName, reason, FailureWords.Of(reason) ?? "The album cannot be written to", completed);
            return GalleryPermission.Denied;
        }
        var work = engine.Work.Begin();
        _ = Task.Run(() =>
        {
            try
            {
                var stored = Store(folder, fileName, write, _writing, BeforeNaming);
                engine.MainThread.Post(() => completed(true, stored));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                engine.MainThread.Post(() => Fail(fileName, e.Message, FailureWords.Of(e), completed));
            }
            finally
            {
                work.Dispose();
            }
        });
        return GalleryPermission.Granted;
    }

    /// <summary>Writes the copy beside its final place, then gives it the first free name. Any thread.</summary>
    internal static string Store(string folder, string fileName, Action<Stream> write, ConcurrentDictionary<string, byte>? writing = null, Action<string>? beforeNaming = null)
    {
        var temporary = Path.Combine(folder, $".{fileName}.{Guid.NewGuid():N}.tmp");
        writing?.TryAdd(temporary, 0);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeNaming?.Invoke(temporary);
            for (var n = 0; n <= MaxSuffix; n++)
            {
                var candidate = Path.Combine(folder, NumberedName(fileName, n));
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                try
                {
                    // Without overwrite, a name taken in the meantime fails here instead of being replaced.
                    File.Move(temporary, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate)) { }
            }
            throw new IOException($"every name from \"{fileName}\" to \"{NumberedName(fileName, MaxSuffix)}\" is taken");
        }
        finally
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            writing?.TryRemove(temporary, out _);
        }
    }

    public void SweepLeftovers(string album)
    {
        RequirePlainName(album, nameof(album));
        var work = engine.Work.Begin();
        var albums = new[] { folders.Pictures, folders.Videos }.Select(root => Path.Combine(root, album)).Distinct().ToList();
        _ = Task.Run(() =>
        {
            try
            {
                foreach (var folder in albums) Sweep(folder);
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    private void Sweep(string folder)
    {
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.EnumerateFiles(folder, ".*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // an album we cannot list is one we cannot save into either; its save says why
        }
        foreach (var file in files)
        {
            if (!OwnHiddenName.IsMatch(Path.GetFileName(file)) || _writing.ContainsKey(file)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Could not remove a half-saved copy {file}: {e.Message}");
            }
        }
    }

    /// <summary>"Image.png" for 0, "Image (n).png" after.</summary>
    public static string NumberedName(string fileName, int n) =>
        n == 0 ? fileName : $"{Path.GetFileNameWithoutExtension(fileName)} ({n}){Path.GetExtension(fileName)}";

    /// <summary>Null when the album folder exists (or was made) and takes a new file; else why not.</summary>
    internal static string? WhyNotWritable(string folder)
    {
        try
        {
            if (File.Exists(folder)) return $"\"{folder}\" is a file, not a folder";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".probe.{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"\"{folder}\" cannot be written ({e.Message})";
        }
    }

    /// <param name="why">The reason in a visitor's words, null when there are none worth showing.</param>
    private void Fail(string fileName, string reason, string? why, Action<bool, string?> completed)
    {
        engine.Log.Warning($"Could not save {fileName} to the gallery: {reason}");
        MediaNote.Show(engine, FailureWords.Note("Could not save to the gallery", why));
        engine.MainThread.Post(() => completed(false, null));
    }

    private static void RequirePlainName(string name, string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name, parameter);
        if (name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\0'))
            throw new ArgumentException($"\"{name}\" must be a plain file name.", parameter);
    }
}
