using Varesh.Media.Camera;
using Varesh.Media.Qr;

namespace Varesh.Media.Tests.Camera;

public sealed class PictureFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("varesh-drop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "notes.txt", "neither PNG nor JPEG" },
        { "empty.png", "no bytes" },
        { "huge.png", "more than accepted" },
        { "cut.png", "damaged" },
        { "missing.png", "no such file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_is_not_a_usable_picture_with_the_reason(string name, string reason)
    {
        var whole = PictureCodec.EncodePng(QrPictures.Code("Varesh"));
        byte[]? bytes = name switch
        {
            "notes.txt" => "Varesh"u8.ToArray(),
            "empty.png" => [],
            "huge.png" => PictureCodec.EncodePng(new Picture(PictureCodec.MaxSide + 1, 8)),
            "cut.png" => whole[..(whole.Length / 2)],
            _ => null,
        };
        var path = bytes is null ? Path.Combine(_dir, name) : Write(name, bytes);

        Assert.Null(PictureFile.Read(path, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_large_photo_is_made_smaller_and_its_code_still_reads()
    {
        var code = QrPictures.Code("Varesh", 40);
        var photo = QrPictures.Frame(4000, 3000, new Rgba(90, 100, 80), (code, 2000, 1500, 8));
        var picture = PictureFile.Read(Write("photo.png", PictureCodec.EncodePng(photo)), out _);

        Assert.NotNull(picture);
        Assert.Equal((1600, 1200), (picture.Width, picture.Height));
        Assert.Equal("Varesh", QrDecoder.Decode(picture));
    }
}
