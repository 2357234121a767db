using Varesh.Media.Gallery;
using Varesh.Runtime.Media;

namespace Varesh.Media.Tests.Gallery;

public sealed class FolderGalleryTests : IDisposable
{
    private readonly MediaEngine _media = new();
    private readonly string _pictures;
    private readonly string _videos;
    private readonly FolderGallery _gallery;

    public FolderGalleryTests()
    {
        _pictures = Path.Combine(_media.Root, "My Pictures");
        _videos = Path.Combine(_media.Root, "Videos");
        _gallery = new FolderGallery(_media.Engine, new GalleryFolders(_pictures, _videos));
    }

    public void Dispose() => _media.Dispose();

    private static Picture Sample(byte red)
    {
        var picture = new Picture(4, 3);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 4; x++) picture.SetPixel(x, y, new Rgba(red, (byte)(x * 60), (byte)(y * 80), 90));
        return picture;
    }

    private (bool Success, string? Path) Wait(Func<Action<bool, string?>, GalleryPermission> save, GalleryPermission expected)
    {
        (bool, string?)? result = null;
        Assert.Equal(expected, save((ok, path) => result = (ok, path)));
        _media.RunUntil(() => result is not null);
        return result!.Value;
    }

    [Fact]
    public void A_taken_name_gets_the_next_number_and_nothing_is_overwritten()
    {
        var stored = Enumerable.Range(0, 3)
            .Select(i => Wait(done => _gallery.SavePicture(Sample((byte)(i * 100)), "Varesh", "Image.png", done), GalleryPermission.Granted))
            .ToList();
        Assert.All(stored, s => Assert.True(s.Success));
        var album = Path.Combine(_pictures, "Varesh");
        Assert.Equal(["Image.png", "Image (1).png", "Image (2).png"], stored.Select(s => Path.GetRelativePath(album, s.Path!)));
        Assert.Equal(["Image (1).png", "Image (2).png", "Image.png"], Directory.GetFiles(album).Select(Path.GetFileName).Order());
        for (var i = 0; i < 3; i++)
        {
            var decoded = PictureCodec.Decode(File.ReadAllBytes(stored[i].Path!))!;
            // Stored without alpha: every pixel comes back opaque.
            Assert.Equal(new Rgba((byte)(i * 100), 60, 80, 255), decoded.GetPixel(1, 1));
        }
    }

    [Fact]
    public void A_file_is_copied_into_the_videos_album()
    {
        var source = Path.Combine(_media.Folder("out"), "rec 'one'.mp4");
        File.WriteAllBytes(source, [1, 2, 3, 4]);
        var first = Wait(done => _gallery.SaveFile(source, MediaKind.Video, "Varesh", "VareshRecording.mp4", done), GalleryPermission.Granted);
        var second = Wait(done => _gallery.SaveFile(source, MediaKind.Video, "Varesh", "VareshRecording.mp4", done), GalleryPermission.Granted);
        Assert.Equal(Path.Combine(_videos, "Varesh", "VareshRecording.mp4"), first.Path);
        Assert.Equal(Path.Combine(_videos, "Varesh", "VareshRecording (1).mp4"), second.Path);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(second.Path!));
        Assert.True(File.Exists(source));
    }

    [Theory]
    [InlineData("album")]
    [InlineData("pictures")]
    public void A_folder_that_is_a_file_is_denied_and_reported(string which)
    {
        if (which == "album")
        {
            Directory.CreateDirectory(_pictures);
            File.WriteAllText(Path.Combine(_pictures, "Varesh"), "not a folder");
        }
        else
        {
            File.WriteAllText(_pictures, "not a folder");
        }
        var result = Wait(done => _gallery.SavePicture(Sample(1), "Varesh", "Image.png", done), GalleryPermission.Denied);
        Assert.Equal((false, null), result);
        Assert.True(_media.Logged("Could not save Image.png to the gallery"));
        Assert.Equal("Could not save to the gallery. The album cannot be written to", _media.Engine.ActiveScene!.Find("MediaNoteText")!.GetComponent<Runtime.UI.Elements.Label>()!.Text);
    }

    [Fact]
    public void A_missing_source_or_a_write_that_fails_midway_leaves_nothing_in_the_album()
    {
        var result = Wait(done => _gallery.SaveFile(Path.Combine(_media.Root, "gone.gif"), MediaKind.Image, "Varesh", "VareshGIF.gif", done), GalleryPermission.Granted);
        Assert.Equal((false, null), result);
        var album = Path.Combine(_pictures, "Varesh");
        Assert.Throws<IOException>(() => FolderGallery.Store(album, "Image.png", stream =>
        {
            stream.Write(new byte[5000]);
            throw new IOException("No space left on device");
        }));
        Assert.Empty(Directory.GetFileSystemEntries(album));
    }

    [Theory]
    [InlineData("Varesh", "../Image.png")]
    [InlineData("Varesh", "sub/Image.png")]
    [InlineData("..", "Image.png")]
    [InlineData("a/b", "Image.png")]
    [InlineData("Varesh", "")]
    public void Names_that_would_leave_the_album_are_refused(string album, string fileName) =>
        Assert.Throws<ArgumentException>(() => _gallery.SavePicture(Sample(1), album, fileName, (_, _) => { }));

    [Fact]
    public void A_copy_stopped_midway_is_swept_at_the_next_start_and_nothing_else_is()
    {
        var album = Path.Combine(_videos, "Varesh");
        var kept = Wait(done => _gallery.SaveFile(Source(), MediaKind.Video, "Varesh", "VareshRecording.mp4", done), GalleryPermission.Granted).Path!;
        Directory.CreateDirectory(album);
        string[] others = [".VareshRecording.mp4.tmp", ".notes", ".Image.png.0123456789abcdef0123456789ABCDEF.tmp"];
        foreach (var other in others) File.WriteAllText(Path.Combine(album, other), "not ours");
        using var killed = new ManualResetEventSlim();
        string? leftover = null;
        _gallery.BeforeNaming = temporary =>
        {
            leftover = temporary;
            killed.Wait(); // the copy never finishes, as when the app is killed here
        };
        _gallery.SaveFile(Source(), MediaKind.Video, "Varesh", "VareshRecording.mp4", (_, _) => { });
        SpinWait.SpinUntil(() => leftover is not null, TimeSpan.FromSeconds(10));
        Assert.True(File.Exists(leftover));

        var restarted = new FolderGallery(_media.Engine, new GalleryFolders(_pictures, _videos));
        restarted.SweepLeftovers("Varesh");
        _media.RunUntil(() => !File.Exists(leftover));
        killed.Set();

        Assert.True(File.Exists(kept));
        Assert.All(others, other => Assert.True(File.Exists(Path.Combine(album, other)), other));
    }

    [Fact]
    public void A_sweep_leaves_a_copy_this_gallery_is_still_writing()
    {
        var swept = false;
        _gallery.BeforeNaming = _ =>
        {
            _gallery.SweepLeftovers("Varesh");
            SpinWait.SpinUntil(() => _media.Engine.Work.InFlight == 1, TimeSpan.FromSeconds(10));
            swept = true;
        };
        var (success, path) = Wait(done => _gallery.SavePicture(Sample(7), "Varesh", "Image.png", done), GalleryPermission.Granted);
        Assert.True(swept);
        Assert.True(success);
        Assert.True(File.Exists(path));
    }

    private string Source()
    {
        var path = Path.Combine(_media.Root, "clip.mp4");
        File.WriteAllBytes(path, new byte[4096]);
        return path;
    }
}
