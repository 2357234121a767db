/*
 * Checks the renderer's batching from two sides: how many draw calls a frame takes, and whether
 * the pixels still look as if everything had been drawn strictly in order. Each test fills a
 * DrawList in a callback, runs one or more frames on the window thread and reads back either the
 * canvas or a counter. Probe points are chosen so that a wrong order, a wrong texture or a wrong
 * blend gives another colour there. Tests that need changes between frames keep a counter outside
 * the callback, which the callback sees on each frame.
 */
using System.Drawing;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Rendering;

/// <summary>The UI drawn as batches: few draw calls, and pictures in shared pages that look as they did alone.</summary>
[Collection(WindowCollection.Name)]
public class BatchedDrawingTests(WindowThread window)
{
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Blue = new(40, 60, 230);

    [DisplayFact]
    public void AScreenOfTextShapesAndPicturesIsOneDrawCallForEachKindAndEachClipChangeEndsTheRuns()
    {
        var pictures = Enumerable.Range(0, 6).Select(i => Plain(8, 8, new Rgba((byte)(i * 40), 90, 160))).ToArray();
        void Screen(DrawList list)
        {
            for (var i = 0; i < 60; i++)
            {
                // Six cells to a row, 120 apart: i = 13 is column 1, row 2, at (124, 244). The
                // cells do not overlap, but the pieces inside one do, so 240 calls must be sorted
                // into a few runs without spoiling the order within a cell.
                var cell = new RectangleF(i % 6 * 120 + 4, i / 6 * 120 + 4, 112, 112);
                list.FillRect(cell, Blue, radius: 12);
                list.StrokeRect(cell, Red, thickness: 2, radius: 12);
                list.Image(cell with { Height = 60 }, pictures[i % pictures.Length], Rgba.White, radius: i % 2 * 8);
                list.Text(new PointF(cell.X, cell.Y + 70), $"Item {i}", 16, Rgba.White);
            }
        }

        // Solid pieces, sheet quads (glyphs and corners), pictures.
        Assert.Equal(3, DrawCalls(Screen));
        // The screen's three calls, one for the clipped rectangle and one for the last. Both
        // rectangles are solid, yet the clip differs between them, so they cannot share a run.
        Assert.Equal(5, DrawCalls(list =>
        {
            Screen(list);
            list.PushClip(new RectangleF(0, 0, 300, 300));
            list.FillRect(new RectangleF(0, 0, 720, 720), Red);
            list.PopClip();
            list.FillRect(new RectangleF(0, 800, 720, 100), Blue);
        }));
    }

    [DisplayFact]
    public void WhatIsDrawnLaterCoversWhatWaitsInAnotherRun()
    {
        var picture = Plain(4, 4, Blue);
        var pixels = Draw(window, list =>
        {
            // Each group puts one kind of piece over another, or a translucent one over or under
            // an opaque one. If a run were drawn without regard to what overlaps it, the lower
            // piece would end up on top.
            list.Image(new RectangleF(100, 100, 200, 200), picture, Rgba.White);
            list.FillRect(new RectangleF(150, 150, 50, 50), Red);                  // a solid on a picture
            list.Text(new PointF(100, 400), "MMMM", 48, Rgba.White);
            list.FillRect(new RectangleF(100, 400, 300, 60), Blue);                // a solid on text
            list.FillRect(new RectangleF(500, 100, 100, 100), Red);
            list.Image(new RectangleF(520, 120, 60, 60), picture, Rgba.White);    // a picture on a solid
            list.FillRect(new RectangleF(500, 300, 100, 100), Red);                // beside, not on anything
            list.FillRect(new RectangleF(20, 600, 100, 100), Red with { A = 128 });
            list.FillRect(new RectangleF(40, 620, 40, 40), Blue);                  // opaque on translucent
            list.FillRect(new RectangleF(200, 600, 100, 100), Blue);
            list.FillRect(new RectangleF(200, 600, 50, 50), Rgba.White with { A = 128 }); // translucent on opaque
        });

        // The probes come in pairs where it helps: one point where the later piece covers, such as
        // (175, 175), and one where the earlier piece must still show, such as (120, 120).
        AssertColor(Red, pixels.GetPixel(175, 175), tolerance: 0);
        AssertColor(Blue, pixels.GetPixel(120, 120), tolerance: 0);
        for (var x = 100; x < 400; x += 3)
            AssertColor(Blue, pixels.GetPixel(x, 430), tolerance: 0);
        AssertColor(Blue, pixels.GetPixel(550, 150), tolerance: 0);
        AssertColor(Red, pixels.GetPixel(505, 105), tolerance: 0);
        AssertColor(Red, pixels.GetPixel(550, 350), tolerance: 0);
        AssertColor(Blue, pixels.GetPixel(60, 640), tolerance: 0);
        // White at alpha 128 over blue: red is 40 + 215 × 128 / 255, about 148, and green is 60 +
        // 195 × 128 / 255, about 158. Rounding may differ, so this probe keeps the default
        // tolerance.
        AssertColor(new Rgba(148, 158, 242), pixels.GetPixel(220, 620));
        AssertColor(Blue, pixels.GetPixel(280, 680), tolerance: 0);
    }

    [DisplayFact]
    public void PagesAddedAsPicturesComeKeepThePicturesAndTextAlreadyPlaced()
    {
        // Nine of these fill a page, so twenty take three: each new page copies the layers before it.
        var pictures = Enumerable.Range(0, 20).Select(i => Plain(512, 512, new Rgba((byte)(i * 12), (byte)(250 - i * 12), 90))).ToArray();
        var (pixels, ownTextures) = window.Run(() =>
        {
            using var temp = new TempEngine();
            // Captured by the callback and raised between frames, so each frame draws one picture
            // more than the last.
            var count = 1;
            using var renderer = new DesktopRenderer((_, list) =>
            {
                list.Text(new PointF(20, 1100), "Before", 40, Rgba.White);
                for (var i = 0; i < count; i++) list.Image(new RectangleF(i % 5 * 140 + 10, i / 5 * 140 + 10, 120, 120), pictures[i], Rgba.White);
                list.FillRect(new RectangleF(20, 1200, 60, 60), Red);
            });
            temp.Engine.Renderer = renderer;
            for (; count <= pictures.Length; count++) temp.Engine.RunFrame();
            // The loop leaves count at 21, and a frame drawn with that would index past the twenty
            // pictures.
            count = pictures.Length;
            temp.Engine.RunFrame();
            return (renderer.ReadCanvasPixels(), renderer.PictureTextureCount);
        });

        // No picture may have fallen back to a texture of its own, or the test would not be about
        // pages.
        Assert.Equal(0, ownTextures);
        // Probes the middle of each square: picture 7 is in column 2, row 1, so its point is (350,
        // 210).
        for (var i = 0; i < pictures.Length; i++)
            AssertColor(pictures[i].GetPixel(0, 0), pixels.GetPixel(i % 5 * 140 + 70, i / 5 * 140 + 70), tolerance: 0);
        AssertColor(Red, pixels.GetPixel(50, 1230), tolerance: 0);
        // Counts bright pixels where the word was drawn, to show that its glyphs outlived the
        // added pages.
        var ink = 0;
        for (var y = 1100; y < 1150; y++)
            for (var x = 20; x < 200; x++)
                if (pixels.GetPixel(x, y).R > 200) ink++;
        Assert.InRange(ink, 200, 9000);
    }

    [DisplayFact]
    public void TextLooksTheSameMovedByWholePixelsAndAfterTheSheetStartsOver()
    {
        const string line = "Kept lines, 0123";
        // Runs the given number of frames on a fresh engine and renderer and returns the last
        // one's canvas; fill also gets a build number counting from 0.
        Picture Frame(int frames, Action<DrawList, int> fill) => window.Run(() =>
        {
            using var temp = new TempEngine();
            var n = 0;
            using var renderer = new DesktopRenderer((_, list) => fill(list, n++));
            temp.Engine.Renderer = renderer;
            for (var i = 0; i < frames; i++) temp.Engine.RunFrame();
            return renderer.ReadCanvasPixels();
        });

        // The reference: the line drawn once, on a sheet that has held nothing else.
        var first = Frame(1, (list, _) => list.Text(new PointF(100.5f, 200), line, 24, Rgba.White));
        var again = Frame(3, (list, n) =>
        {
            // The middle frame's huge glyphs fill the sheet, which starts over: the line is placed in it again.
            if (n == 1) list.Text(new PointF(0, 0), "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnop", 600, Rgba.White);
            else list.Text(new PointF(n == 0 ? 100.5f : 130.5f, n == 0 ? 200 : 260), line, 24, Rgba.White);
        });

        var ink = 0;
        for (var y = 190; y < 240; y++)
            for (var x = 90; x < 400; x++)
            {
                // The line moved from (100.5, 200) to (130.5, 260). Both offsets are whole and the
                // half pixel in x is kept, so the glyphs must match exactly, without any
                // tolerance.
                Assert.Equal(first.GetPixel(x, y), again.GetPixel(x + 30, y + 60));
                if (first.GetPixel(x, y).R > 128) ink++;
            }
        // Two empty canvases would also be equal, so a minimum of ink is required.
        Assert.True(ink > 300, $"only {ink} pixels of ink");
    }

    [DisplayFact]
    public void PicturesSideBySideInAPageDoNotBleedIntoEachOther()
    {
        // Drawn in one frame, the two are packed next to each other; their stretched edges must keep their own colour.
        var (red, blue) = (Plain(2, 2, Red), Plain(2, 2, Blue));
        var pixels = Draw(window, list =>
        {
            list.Image(new RectangleF(100, 100, 200, 200), red, Rgba.White);
            list.Image(new RectangleF(400, 100, 200, 200), blue, Rgba.White);
        });

        // Each texel is stretched to 100 pixels, and 100 and 299 are the first and last pixels of
        // the red square. Sampling past the picture's edge there would mix in its neighbour in the
        // page.
        foreach (var (x, y) in new[] { (100, 100), (299, 100), (299, 299), (100, 299), (200, 100), (299, 200) })
            AssertColor(Red, pixels.GetPixel(x, y), tolerance: 0);
        foreach (var (x, y) in new[] { (400, 100), (599, 299), (400, 200) })
            AssertColor(Blue, pixels.GetPixel(x, y), tolerance: 0);
    }

    [DisplayTheory]
    [InlineData(64)]    // in a page
    [InlineData(600)]   // too large for one: a texture of its own
    public void APictureIsStretchedRoundedAndCutTheSameInAPageOrAlone(int width)
    {
        var picture = new Picture(width, 2);
        for (var x = 0; x < width; x++)
            for (var y = 0; y < 2; y++)
                picture.SetPixel(x, y, x < width / 2 ? Red : Blue);

        var pixels = Draw(window, list =>
        {
            list.Image(new RectangleF(100, 100, 400, 100), picture, Rgba.White);
            list.Image(new RectangleF(100, 300, 400, 100), picture, Rgba.White, radius: 40);
            // The source rectangle is in the picture's own pixels, so it has to be mapped to the
            // picture's place when that lies in a shared page.
            list.Image(new RectangleF(100, 500, 100, 100), picture, Rgba.White, source: new RectangleF(width / 2, 0, width / 2, 2));
        });

        AssertColor(Red, pixels.GetPixel(120, 150));
        AssertColor(Blue, pixels.GetPixel(480, 150));
        // The corner's circle is centred at (140, 340) with radius 40, and this point is about 54
        // away from it.
        AssertColor(Rgba.Black, pixels.GetPixel(102, 302));   // the rounded corner is cut away
        AssertColor(Red, pixels.GetPixel(150, 350));
        AssertColor(Blue, pixels.GetPixel(150, 550));         // the source rectangle's half alone
    }

    [DisplayTheory]
    [InlineData("opaque", 255, 40, 60, 230)]
    [InlineData("one clear texel", 255, 220, 30, 30)]       // the clear texel, unstretched at the corner
    [InlineData("opaque", 128, 130, 45, 130)]               // half the tint's way from red to blue
    [InlineData("turns clear after a frame", 255, 220, 30, 30)]
    public void APictureBlendsOverWhatIsUnderItUnlessItAndItsTintAreWhollyOpaque(string kind, int tintAlpha, int r, int g, int b)
    {
        var picture = Plain(4, 4, Blue);
        if (kind == "one clear texel") picture.SetPixel(0, 0, Blue with { A = 0 });
        var frames = 0;
        var pixels = Draw(window, list =>
        {
            // Drawn opaque in the first frame, and again in the second after it changed.
            if (++frames == 2 && kind == "turns clear after a frame")
            {
                // The first frame has already drawn the picture as opaque. A renderer that kept
                // that decision would go on drawing it without blending, and the red below would
                // not show.
                picture.SetPixel(0, 0, Blue with { A = 0 });
                picture.MarkChanged();
            }
            list.FillRect(new RectangleF(100, 100, 100, 100), Red);
            list.Image(new RectangleF(100, 100, 100, 100), picture, Rgba.White with { A = (byte)tintAlpha });
        }, frames: 2);

        // The corner lies in the texel that some cases clear, so red has to come through there. At
        // tint alpha 128 red is 220 - 180 × 128 / 255, about 130.
        AssertColor(new Rgba((byte)r, (byte)g, (byte)b), pixels.GetPixel(100, 100));
        // This point is in the opposite texel, which stays blue in every case, so only the tint
        // can change it.
        AssertColor(tintAlpha == 255 ? Blue : new Rgba((byte)r, (byte)g, (byte)b), pixels.GetPixel(180, 180));
    }

    /// <summary>
    /// Uses a new engine and renderer for each count, so nothing cached by an earlier one affects
    /// it. The counter is read after the frame has run and before the renderer is disposed.
    /// </summary>
    private int DrawCalls(Action<DrawList> fill) =>
        window.Run(() =>
        {
            using var temp = new TempEngine();
            using var renderer = new DesktopRenderer((_, list) => fill(list));
            temp.Engine.Renderer = renderer;
            temp.Engine.RunFrame();
            return renderer.UiDrawCalls;
        });

    private static Picture Plain(int width, int height, Rgba color)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                picture.SetPixel(x, y, color);
        return picture;
    }
}
