using Varesh.Content.Storage;

namespace Varesh.Content.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("varesh-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_behind()
    {
        var path = Path.Combine(_dir, "sub", "file.txt");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_streamed_write_that_fails_leaves_the_old_file_and_no_temporary()
    {
        var path = Path.Combine(_dir, "file.bin");
        AtomicFile.Write(path, stream => stream.Write([1, 2, 3]));

        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([9, 9]);
            throw new IOException("the disk is full");
        }));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Stale_temporary_and_staging_files_are_swept_and_everything_else_is_kept()
    {
        var start = DateTime.UtcNow;
        var stale = new[] { ".BundleData.xml.0123abcd.tmp", "Thumbnails/.3.png.89ef.tmp", "Bundles/.bundle0.mdlpak.incoming" };
        var kept = new[] { "BundleData.xml", "Bundles/bundle0.mdlpak", ".hidden", "notes.tmp", "Thumbnails/.fresh.png.77.tmp" };
        foreach (var name in stale.Concat(kept))
        {
            var path = Path.Combine(_dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
            File.SetLastWriteTimeUtc(path, name.Contains("fresh") ? start.AddSeconds(5) : start.AddMinutes(-5));
        }

        var swept = AtomicFile.SweepStale(_dir, start);

        Assert.Equal(stale.Select(n => Path.Combine(_dir, n)).Order(), swept.Order());
        Assert.All(kept, n => Assert.True(File.Exists(Path.Combine(_dir, n)), n));
        Assert.Equal(Path.Combine(_dir, "Bundles", ".bundle0.mdlpak.incoming"), AtomicFile.StagingPath(Path.Combine(_dir, "Bundles", "bundle0.mdlpak")));
    }

    [Fact]
    public async Task A_failed_write_keeps_the_old_file()
    {
        var path = Path.Combine(_dir, "file.txt");
        AtomicFile.WriteAllText(path, "old");
        using var failing = new FailingStream();
        await Assert.ThrowsAsync<IOException>(() => AtomicFile.WriteFromAsync(path, failing));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    private sealed class FailingStream : MemoryStream
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new IOException("the connection dropped");
    }
}
