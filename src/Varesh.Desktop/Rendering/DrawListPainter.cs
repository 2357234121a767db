using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Draws a frame's draw list into the bound canvas texture, canvas units scaled to its pixels.
/// Rectangles and text come from one shared sheet so raylib batches them; pictures and render
/// targets bring their own textures.
/// </summary>
internal sealed class DrawListPainter : IDisposable
{
    private readonly Atlas _atlas = new();
    private readonly ShapePainter _shapes;
    private readonly TextPainter _text;
    private readonly RoundedImageShader _roundedImages = new();
    private readonly ClipStack _clips = new();
    private readonly PictureTextures _pictures;
    private readonly TargetTextures _targets;

    public DrawListPainter(PictureTextures pictures, TargetTextures targets)
    {
        _pictures = pictures;
        _targets = targets;
        _shapes = new ShapePainter(_atlas);
        _text = new TextPainter(_atlas);
    }

    /// <param name="scale">Canvas pixels per canvas unit.</param>
    /// <param name="height">Height of the canvas texture in pixels.</param>
    public void Paint(DrawList list, float scale, int height, long frame)
    {
        _clips.Clear();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    _shapes.Fill(PixelRect.FromCanvas(c.Rect, scale), c.Radius * scale, c.Color.ToRaylib());
                    break;
                case DrawKind.StrokeRect:
                    _shapes.Stroke(PixelRect.FromCanvas(c.Rect, scale), c.Radius * scale, c.Thickness * scale, c.Color.ToRaylib());
                    break;
                case DrawKind.Image when c.Picture is { } picture:
                    var texture = _pictures.Get(picture, frame);
                    var source = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                    var dest = PixelRect.FromCanvas(c.Rect, scale);
                    if (c.Radius > 0) _roundedImages.Draw(texture, source, dest, c.Radius * scale, c.Color.ToRaylib(), height);
                    else Raylib.DrawTexturePro(texture, source, ToRectangle(dest), Vector2.Zero, 0, c.Color.ToRaylib());
                    break;
                case DrawKind.Target when c.Target is { } target:
                    // Render textures hold their rows bottom up.
                    var rt = _targets.Get(target, frame, out _);
                    Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, target.Width, -target.Height),
                        ToRectangle(PixelRect.FromCanvas(c.Rect, scale)), Vector2.Zero, 0, c.Color.ToRaylib());
                    break;
                case DrawKind.Text when c.Text is { } text:
                    _text.Draw(text, c.Rect.X * scale, c.Rect.Y * scale, c.FontSize * scale, c.Weight, c.Color.ToRaylib());
                    break;
                case DrawKind.PushClip:
                    Scissor(_clips.Push(PixelRect.FromCanvas(c.Rect, scale)));
                    break;
                case DrawKind.PopClip:
                    Scissor(_clips.Pop());
                    break;
            }
        }
        if (_clips.Depth > 0) Scissor(null);
    }

    private static void Scissor(PixelRect? clip)
    {
        if (clip is { } r) Raylib.BeginScissorMode(r.Left, r.Top, r.Width, r.Height);
        else Raylib.EndScissorMode();
    }

    private static Rectangle ToRectangle(PixelRect r) => new(r.Left, r.Top, r.Width, r.Height);

    public void Dispose()
    {
        _roundedImages.Dispose();
        _atlas.Dispose();
    }
}
