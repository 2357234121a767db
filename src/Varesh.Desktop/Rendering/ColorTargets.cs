using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Render textures with a colour buffer alone, for what the UI draws into: it never tests depth,
/// and a depth buffer beside the colour is one more buffer each clear fills and keeps a software
/// rasteriser off its fastest paths. Main thread, with the window open.
/// </summary>
internal static class ColorTargets
{
    public static RenderTexture2D Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("No framebuffer could be made for the UI.");
        Rlgl.EnableFramebuffer(framebuffer);
        unsafe
        {
            var texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Rlgl.FramebufferAttach(framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                Rlgl.UnloadFramebuffer(framebuffer);
                Rlgl.UnloadTexture(texture.Id);
                throw new InvalidOperationException("The UI's framebuffer is incomplete.");
            }
            return new RenderTexture2D { Id = framebuffer, Texture = texture };
        }
    }
}
