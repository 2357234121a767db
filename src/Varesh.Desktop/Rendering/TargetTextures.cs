using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// One GPU render texture per render target the UI shows, unloaded once it is no longer shown. It
/// has the size the target was last drawn at, which is less than the target's own while it draws
/// at a lower scale.
/// </summary>
internal sealed class TargetTextures(int keepFrames = 120) : IDisposable
{
    private readonly GpuCache<RenderTarget, RenderTexture2D> _cache = new(Raylib.UnloadRenderTexture, keepFrames);

    public int Count => _cache.Count;

    /// <summary>
    /// The target's texture; <paramref name="created"/> is set when it was made just now (and holds
    /// nothing yet). With a size, one of another size is made again at that size.
    /// </summary>
    public RenderTexture2D Get(RenderTarget target, long frame, out bool created, (int Width, int Height)? size = null)
    {
        created = !_cache.TryGet(target, frame, out var texture, out _);
        if (!created && size is { } wanted && (texture.Texture.Width, texture.Texture.Height) != wanted)
        {
            Raylib.UnloadRenderTexture(texture);
            created = true;
        }
        if (created)
        {
            var (width, height) = size ?? target.DrawSize;
            texture = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            _cache.Set(target, texture, 0, frame);
        }
        return texture;
    }

    public void DropUnused(long frame) => _cache.DropUnused(frame);

    public void Dispose() => _cache.Dispose();
}
