using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Textures of the pictures the UI and 3D views draw: uploaded when first drawn, uploaded again
/// when the picture's version changes, unloaded once a picture has not been drawn for a while.
/// </summary>
internal sealed class PictureTextures(int keepFrames = 600) : IDisposable
{
    private readonly GpuCache<Picture, Texture2D> _cache = new(Raylib.UnloadTexture, keepFrames);

    public int Count => _cache.Count;

    public Texture2D Get(Picture picture, long frame)
    {
        if (_cache.TryGet(picture, frame, out var texture, out var version))
        {
            if (version == picture.Version) return texture;
            Update(texture, picture);
        }
        else
        {
            texture = Upload(picture);
        }
        _cache.Set(picture, texture, picture.Version, frame);
        return texture;
    }

    public void DropUnused(long frame) => _cache.DropUnused(frame);

    private static unsafe Texture2D Upload(Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static unsafe void Update(Texture2D texture, Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
            Raylib.UpdateTexture(texture, pixels);
    }

    public void Dispose() => _cache.Dispose();
}
