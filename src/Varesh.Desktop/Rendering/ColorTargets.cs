using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Single-sample render textures made attachment by attachment. What the UI draws into has a colour
/// buffer alone: it never tests depth, and a depth buffer beside the colour is one more buffer each
/// clear fills and keeps a software rasteriser off its fastest paths. A pass that reads depth gets
/// it as a texture. Main thread, with the window open.
/// </summary>
internal static class ColorTargets
{
    public static RenderTexture2D Load(int width, int height) =>
        TryLoad(width, height) ?? throw new InvalidOperationException("No complete framebuffer could be made for the UI.");

    /// <summary>Null when the driver gives no framebuffer or no complete one.</summary>
    public static unsafe RenderTexture2D? TryLoad(int width, int height, bool withDepth = false)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return null;
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = withDepth ? Rlgl.LoadTextureDepth(width, height, false) : 0;
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth) Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var made = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Raylib.UnloadRenderTexture(made);
            return null;
        }
        return made;
    }
}
