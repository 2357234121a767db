using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Draws a frame's draw list into the bound canvas texture, canvas units scaled to its pixels,
/// as a few batched draw calls: rectangles and text come from one shared sheet, small pictures
/// from atlas pages, and a run ends only where a picture or render target brings a texture of its
/// own or a clip changes. No allocation in a steady frame.
/// </summary>
internal sealed class DrawListPainter : IDisposable
{
    private const int DropEvery = 60;
    private const int LayerSize = 2048;
    private const int MaxPicturePages = 4;

    private readonly TextureLayers _layers = TextureLayers.Create(LayerSize, 1 + MaxPicturePages);
    private readonly UiBatch _batch;
    private readonly Atlas _atlas;
    private readonly ShapePainter _shapes;
    private readonly TextPainter _text;
    private readonly PictureAtlas _pagedPictures;
    private readonly ClipStack _clips = new();
    private readonly PictureTextures _pictures;
    private readonly TargetTextures _targets;

    public DrawListPainter(PictureTextures pictures, TargetTextures targets)
    {
        _pictures = pictures;
        _targets = targets;
        _batch = new UiBatch(_layers);
        _atlas = new Atlas(_batch.Flush, _layers);
        _pagedPictures = new PictureAtlas(_layers);
        _shapes = new ShapePainter(_atlas, _batch);
        _text = new TextPainter(_atlas, _batch);
    }

    /// <summary>Draw calls the last <see cref="Paint"/> made.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>Atlas pages holding pictures now.</summary>
    public int PicturePages => _pagedPictures.PageCount;

    /// <param name="scale">Canvas pixels per canvas unit.</param>
    /// <param name="width">Width of the texture drawn into, in pixels.</param>
    /// <param name="height">Height of the texture drawn into, in pixels.</param>
    /// <param name="shift">Added to every position, in the texture's pixels (clips stay where they are).</param>
    public void Paint(DrawList list, float scale, int width, int height, long frame, Vector2 shift = default)
    {
        if (frame % DropEvery == 0) _pagedPictures.DropUnused(frame);
        _clips.Clear();
        _batch.Begin(width, height, shift);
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
                    Image(c, picture, scale, frame);
                    break;
                case DrawKind.Target when c.Target is { } target:
                    // Render textures hold their rows bottom up; one drawn at a lower scale is stretched.
                    var rt = _targets.Get(target, frame, out _).Texture;
                    _batch.Picture(rt.Id, PixelRect.FromCanvas(c.Rect, scale), 0, 1, 1, 0, 0, c.Color.ToRaylib());
                    break;
                case DrawKind.Text when c.Text is { } text:
                    _text.Draw(text, c.Rect.X * scale, c.Rect.Y * scale, c.FontSize * scale, c.Weight, c.Color.ToRaylib());
                    break;
                case DrawKind.PushClip:
                    _batch.Flush();
                    Scissor(_clips.Push(PixelRect.FromCanvas(c.Rect, scale)));
                    break;
                case DrawKind.PopClip:
                    _batch.Flush();
                    Scissor(_clips.Pop());
                    break;
            }
        }
        _batch.Flush();
        if (_clips.Depth > 0) Scissor(null);
    }

    private void Image(DrawCommand c, Picture picture, float scale, long frame)
    {
        var dest = PixelRect.FromCanvas(c.Rect, scale);
        var s = c.Source;
        if (_pagedPictures.TryGet(picture, frame, out var layer, out var at, out var opaque))
        {
            float size = _pagedPictures.PageSize;
            _batch.PagedPicture(layer, dest, (at.X + s.Left) / size, (at.Y + s.Top) / size, (at.X + s.Right) / size, (at.Y + s.Bottom) / size, c.Radius * scale, c.Color.ToRaylib(), opaque);
            return;
        }
        var own = _pictures.Get(picture, frame);
        _batch.Picture(own.Id, dest, s.Left / own.Width, s.Top / own.Height, s.Right / own.Width, s.Bottom / own.Height, c.Radius * scale, c.Color.ToRaylib());
    }

    private static void Scissor(PixelRect? clip)
    {
        if (clip is { } r) Raylib.BeginScissorMode(r.Left, r.Top, r.Width, r.Height);
        else Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _layers.Dispose();
    }
}
