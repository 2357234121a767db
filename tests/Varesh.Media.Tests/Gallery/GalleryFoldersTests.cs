using Varesh.Media.Gallery;

namespace Varesh.Media.Tests.Gallery;

public sealed class GalleryFoldersTests
{
    private const string Home = "/home/ana";

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", null, "/home/ana/Bilder")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"/media/photos\"\n", null, "/media/photos")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Videos\"\n", "/srv/pics", "/srv/pics")]
    [InlineData(null, "~/Fotos", "/home/ana/Fotos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/srv/pics", "/home/ana/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", null, null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"\n", null, null)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"\n", null, null)]
    [InlineData(null, null, null)]
    public void The_pictures_folder_is_found_as_xdg_user_dir_finds_it(string? userDirs, string? environment, string? expected) =>
        Assert.Equal(expected, GalleryFolders.Find("PICTURES", userDirs, Home, key => key == "XDG_PICTURES_DIR" ? environment : null));
}
