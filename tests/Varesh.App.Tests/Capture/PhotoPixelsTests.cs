using Raylib_cs;
using Varesh.App.Capture;
using Varesh.Content.Imaging;
using Varesh.Desktop.Rendering;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.App.Tests.Capture;

/// <summary>The photo as drawn in a real window: what the visitor saw, with the watermark and without the shutter and back buttons.</summary>
public sealed class PhotoPixelsTests
{
    private static readonly Rgba Accent = Rgba.Hex("#c0573e");

    [DisplayFact]
    public void The_photo_holds_the_AR_picture_and_the_watermark_and_nothing_else_of_ours()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(720, 1280, "Varesh photo test");
        try
        {
            using var app = AppHarness.Create();
            using var renderer = new DesktopRenderer(new UiRenderer().Build);
            app.Engine.Renderer = renderer;
            app.Start();
            var shell = UIManager.instance;
            shell.arRendererRawImage.SetActive(true);
            shell.SocialActivityStart();
            shell.OnPlusAction();
            shell.capturePhotoButton.Press();
            app.RunFrames(3);
            var photo = (PhotoShareManager)shell.photoShareManager!;
            var shutter = Centre(photo.photoCaptureButton);
            // Left of the arrow glyph, on the button's face.
            var back = Centre(photo.backButton);
            back.X -= 30;
            var arch = Centre(app.Get<UiElement>("capturePhotoPanel/WatermarkArch"));

            var live = renderer.ReadCanvasPixels();
            // VARESH_KEEP_PHOTO=FILE keeps the live frame and the photo for a person to look at.
            if (Environment.GetEnvironmentVariable("VARESH_KEEP_PHOTO") is { Length: > 0 } keep) File.WriteAllBytes(keep, PictureCodec.EncodePng(live));
            Assert.Equal(Rgba.White, live.GetPixel(shutter.X, shutter.Y));
            Assert.True(Near(live.GetPixel(back.X, back.Y), Rgba.White, 30));
            Assert.False(Near(live.GetPixel(arch.X, arch.Y), Accent, 12));

            photo.photoCaptureButton.Press();
            app.Settle();
            var file = Path.Combine(app.DataDirectory, PhotoShareManager.PhotoFileName);
            if (Environment.GetEnvironmentVariable("VARESH_KEEP_PHOTO") is { Length: > 0 } keepPhoto) File.Copy(file, keepPhoto + ".photo.png", overwrite: true);
            var stored = PictureCodec.Decode(File.ReadAllBytes(file))!;
            Assert.Equal((live.Width, live.Height), (stored.Width, stored.Height));
            Assert.True(Near(stored.GetPixel(arch.X, arch.Y), Accent, 12), $"the watermark's arch is missing: {stored.GetPixel(arch.X, arch.Y)}");
            Assert.Equal(live.GetPixel(shutter.X + 200, shutter.Y), stored.GetPixel(shutter.X, shutter.Y));
            Assert.False(Near(stored.GetPixel(back.X, back.Y), Rgba.White, 60), "the back button is in the photo");

            // The picture is one colour here (no session draws the site), so anything else of ours would show.
            var picture = stored.GetPixel(shutter.X, shutter.Y);
            foreach (var name in new[] { "surfacesPill", "deviceControlsHint" })
            {
                var rect = app.Get<UiElement>(name).ScreenRect;
                Assert.True(Differs(live, rect, picture), $"{name} shows on the screen");
                Assert.False(Differs(stored, rect, picture), $"{name} is in the photo");
                Assert.True(app.Find(name).ActiveInHierarchy, $"{name} shows again after the photo");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (int X, int Y) Centre(UiElement element)
    {
        var r = element.ScreenRect;
        return ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
    }

    private static bool Differs(Picture picture, System.Drawing.RectangleF rect, Rgba from)
    {
        for (var y = (int)rect.Top + 1; y < (int)rect.Bottom - 1; y += 2)
            for (var x = (int)rect.Left + 1; x < (int)rect.Right - 1; x += 2)
                if (!Near(picture.GetPixel(x, y), from, 6)) return true;
        return false;
    }

    private static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
