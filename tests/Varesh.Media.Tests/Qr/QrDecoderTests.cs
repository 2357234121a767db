using Varesh.Media.Qr;

namespace Varesh.Media.Tests.Qr;

public sealed class QrDecoderTests
{
    private static readonly Rgba Ground = new(120, 110, 96);

    public static TheoryData<string, int, float, string, string, int> Seen => new()
    {
        // text, pixels a module, turn in degrees, dark, light, blur radius
        { "Varesh", 3, 0, "#000000", "#ffffff", 0 },
        { "Varesh", 14, 0, "#000000", "#ffffff", 0 },
        { "Varesh", 6, 90, "#000000", "#ffffff", 0 },
        { "Varesh", 6, 180, "#000000", "#ffffff", 0 },
        { "Varesh", 6, 270, "#000000", "#ffffff", 0 },
        { "Varesh", 8, 27, "#000000", "#ffffff", 0 },
        { "https://guide.example.org/hall/3?room=east", 6, 0, "#000000", "#ffffff", 0 },
        { "Varesh", 8, 0, "#6e6e6e", "#9a9a9a", 0 },       // low contrast: grey on grey
        { "Varesh", 8, 0, "#3b2a20", "#c8b8a0", 0 },       // ink on parchment
        { "Varesh", 8, 0, "#000000", "#ffffff", 2 },       // blurred over half a module
        { "Varesh", 10, 12, "#505050", "#b0b0b0", 2 },     // turned, dim and blurred at once
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void Reads_a_code_in_a_camera_sized_frame(string text, int module, float degrees, string dark, string light, int blur)
    {
        var code = QrPictures.Code(text, module, Rgba.Hex(dark), Rgba.Hex(light));
        var frame = QrPictures.Frame(720, 1280, Ground, (code, 360, 640, degrees));
        if (blur > 0) frame = QrPictures.Blur(frame, blur);

        Assert.Equal(text, QrDecoder.Decode(frame));
    }

    public static TheoryData<string, float[]> Slants => new()
    {
        // A small code (no alignment pattern) whose far side is shorter: seen from below, from a corner.
        { "Varesh", [270, 520, 450, 520, 470, 720, 250, 720] },
        { "Varesh", [260, 510, 440, 530, 460, 730, 250, 770] },
        // A larger code, whose alignment pattern ZXing uses for the slant itself.
        { "https://guide.example.org/hall/3?room=east", [200, 420, 520, 470, 520, 830, 200, 880] },
    };

    [Theory]
    [MemberData(nameof(Slants))]
    public void Reads_a_code_seen_at_a_slant(string text, float[] corners)
    {
        var code = QrPictures.Code(text, 16, Rgba.Hex("#101012"), Rgba.Hex("#f4f2ec"));
        var frame = QrPictures.Slanted(code, 720, 1280, Ground, (corners[0], corners[1]), (corners[2], corners[3]), (corners[4], corners[5]), (corners[6], corners[7]));
        Assert.Equal(text, QrDecoder.Decode(frame));
    }

    [Fact]
    public void Two_codes_in_one_picture_give_one_of_them()
    {
        var frame = QrPictures.Frame(720, 1280, Ground,
            (QrPictures.Code("Varesh", 6), 360, 330, 0),
            (QrPictures.Code("https://guide.example.org", 6), 360, 950, 0));

        Assert.Contains(QrDecoder.Decode(frame), new[] { "Varesh", "https://guide.example.org" });
    }

    public static TheoryData<string> Unusual => new()
    {
        new string('V', 2900),                                        // a code of kilobytes
        string.Concat(Enumerable.Range(0, 260).Select(i => $"item{i:D3};")), // 2 KB of mixed text
        "line one\nline two\t\u0001\u001b[31m",                       // control characters
        "Vārēsh — 遗址",                                              // letters beyond ASCII
    };

    [Theory]
    [MemberData(nameof(Unusual))]
    public void Reads_long_codes_and_odd_characters_exactly(string text)
    {
        var code = QrPictures.Code(text, 3);
        Assert.Equal(text, QrDecoder.Decode(QrPictures.Frame(code.Width + 40, code.Height + 40, Rgba.White, (code, code.Width / 2f + 20, code.Height / 2f + 20, 0))));
    }

    public static TheoryData<string> Blank => new() { "plain", "noise", "half a code" };

    [Theory]
    [MemberData(nameof(Blank))]
    public void Finds_nothing_where_no_whole_code_is(string kind)
    {
        var frame = QrPictures.Frame(720, 1280, Ground);
        var random = new Random(7);
        if (kind == "noise") random.NextBytes(frame.Pixels);
        if (kind == "half a code")
        {
            var code = QrPictures.Code("Varesh", 8);
            frame = QrPictures.Frame(720, 1280, Ground, (code, 720, 640, 0));
        }
        Assert.Null(QrDecoder.Decode(frame));
    }
}
