namespace Varesh.Desktop.Rendering;

/// <summary>
/// The OpenGL calls for multisampled framebuffers, which raylib does not make: renderbuffers
/// with several samples a pixel, and the blit that resolves them (or shrinks a larger picture)
/// into a texture's framebuffer. Main thread, with the window open.
/// </summary>
internal sealed unsafe class GlMultisample
{
    private const uint Framebuffer = 0x8D40;
    private const uint Renderbuffer = 0x8D41;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint Rgba8 = 0x8058;
    private const uint DepthComponent24 = 0x81A6;
    private const uint MaxSamples = 0x8D57;
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint Nearest = 0x2600;
    private const uint Linear = 0x2601;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<uint, byte*> _getString;

    private GlMultisample(Func<string, nint> find)
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindFramebuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)GlProcedures.Need(find, "glCheckFramebufferStatus");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlProcedures.Need(find, "glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlProcedures.Need(find, "glFramebufferRenderbuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlProcedures.Need(find, "glBlitFramebuffer");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)GlProcedures.Need(find, "glGetIntegerv");
        _getString = (delegate* unmanaged<uint, byte*>)GlProcedures.Need(find, "glGetString");
    }

    /// <summary>The calls of the current context; null, with the reason, when they cannot be found.</summary>
    public static GlMultisample? TryLoad(out string? reason)
    {
        try
        {
            return GlProcedures.TryLookup(out reason) is { } find ? new GlMultisample(find) : null;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>The most samples a pixel the driver offers (1 or less: none).</summary>
    public int MostSamples()
    {
        var samples = 0;
        _getIntegerv(MaxSamples, &samples);
        return samples;
    }

    /// <summary>Whether the driver rasterises on the CPU, where every sample of every pixel costs time.</summary>
    public bool IsSoftware()
    {
        const uint renderer = 0x1F01;
        var name = System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)_getString(renderer)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A framebuffer of <paramref name="samples"/> colour (RGBA8) and depth samples a pixel;
    /// null when the driver will not complete it (nothing is left behind then).
    /// </summary>
    public (uint Framebuffer, uint Color, uint Depth)? CreateMultisampled(int width, int height, int samples)
    {
        uint framebuffer, color, depth;
        _genFramebuffers(1, &framebuffer);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _bindFramebuffer(Framebuffer, framebuffer);
        _bindRenderbuffer(Renderbuffer, color);
        _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        _bindRenderbuffer(Renderbuffer, depth);
        _renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        _bindRenderbuffer(Renderbuffer, 0);
        var complete = _checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        _bindFramebuffer(Framebuffer, 0);
        if (complete) return (framebuffer, color, depth);
        Delete(framebuffer, color, depth);
        return null;
    }

    public void Delete(uint framebuffer, uint color, uint depth)
    {
        _deleteFramebuffers(1, &framebuffer);
        _deleteRenderbuffers(1, &color);
        _deleteRenderbuffers(1, &depth);
    }

    /// <summary>
    /// Copies one framebuffer's colour into another: a multisampled one is resolved (same size),
    /// a larger one is shrunk with linear filtering, which at half size averages each 2 × 2 block.
    /// </summary>
    public void Blit(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        var same = fromWidth == toWidth && fromHeight == toHeight;
        _blitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, ColorBufferBit, same ? Nearest : Linear);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Copies <paramref name="part"/> (pixels from the top left of a picture <paramref name="height"/> high) like <see cref="Copy(uint, uint, int, int, bool)"/>.</summary>
    public void Copy(uint from, uint to, int height, PixelRect part, bool depth)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // Framebuffer rows count from the bottom.
        var (bottom, top) = (height - part.Bottom, height - part.Top);
        _blitFramebuffer(part.Left, bottom, part.Right, top, part.Left, bottom, part.Right, top, ColorBufferBit | (depth ? DepthBufferBit : 0), Nearest);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Copies colour, and depth when asked, between two single-sample framebuffers of one size and kind.</summary>
    public void Copy(uint from, uint to, int width, int height, bool depth)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit | (depth ? DepthBufferBit : 0), Nearest);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }
}
