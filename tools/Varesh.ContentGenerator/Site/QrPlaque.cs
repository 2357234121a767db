using QRCoder;

namespace Varesh.ContentGenerator.Site;

/// <summary>
/// The printed face of the site's plaque: the QR code of the site's code word, black modules on
/// white with the four-module quiet zone, each module a square of whole pixels so the code stays
/// crisp when the texture is drawn at any size.
/// </summary>
internal static class QrPlaque
{
    public const string CodeWord = "Varesh";

    public const int PixelsPerModule = 16;

    public static Picture Face(string text = CodeWord)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = code.ModuleMatrix;
        var size = modules.Count * PixelsPerModule;
        var picture = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dark = modules[y / PixelsPerModule][x / PixelsPerModule];
                picture.SetPixel(x, y, dark ? new Rgba(16, 16, 18) : new Rgba(244, 242, 236));
            }
        return picture;
    }
}
