using Raylib_cs;

namespace Varesh.Desktop.Tests.Support;

/// <summary>A render target's pixels as raylib reads them back (RGBA, bottom row first), for byte-for-byte comparisons.</summary>
public static class TargetPixels
{
    public static unsafe byte[] Read(RenderTexture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture.Texture);
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
