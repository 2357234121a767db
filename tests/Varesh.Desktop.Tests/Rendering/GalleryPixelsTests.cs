using Varesh.Desktop.Tests.Support;

namespace Varesh.Desktop.Tests.Rendering;

/// <summary>
/// The UI gallery, every element in each of its states, drawn by the real executable against a
/// picture of it kept from before its drawing was batched. When the gallery itself changes on
/// purpose, replace Reference/ui-gallery.png with its new screenshot.
/// </summary>
public sealed class GalleryPixelsTests : IDisposable
{
    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    [DisplayFact]
    public void TheGalleryLooksAsItDidPixelForPixelWithinAntialiasingNoise()
    {
        var (code, output) = _varesh.Run(["frames 5", "screenshot gallery.png", "quit"], "--scene", "ui-gallery", "--fixed-step", "0.0166667");
        Assert.True(code == 0, output);
        var shot = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("gallery.png")))!;
        var reference = PictureCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Reference", "ui-gallery.png")))!;
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));

        // Edges may round a step differently; a shape moved, missing or recoloured differs by far more, over many pixels.
        var (largest, over) = (0, 0);
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var (a, b) = (shot.GetPixel(x, y), reference.GetPixel(x, y));
                var d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                largest = Math.Max(largest, d);
                if (d > 16) over++;
            }
        Assert.True(over <= 20, $"{over} pixels differ by more than 16 (largest {largest})");
    }
}
