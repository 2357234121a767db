
namespace Varesh.Runtime.Rendering;

/// <summary>A wish for a render target's pixels: who gets them, and the picture to write them into when it has the target's size.</summary>
public sealed record PixelRequest(Action<Picture> Done, Picture? Into)
{
    /// <summary><see cref="Into"/> when it fits <paramref name="width"/> × <paramref name="height"/>, else a new picture.</summary>
    public Picture Destination(int width, int height) => Into is { } into && into.Width == width && into.Height == height ? into : new Picture(width, height);
}
