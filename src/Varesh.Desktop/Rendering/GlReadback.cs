/*
 * Resolves OpenGL entry points into function pointers and combines them into the steps of an
 * asynchronous pixel read. TryLoad builds the instance; the caller then makes a buffer with
 * NewPackBuffer, queues a copy with StartRead, polls IsDone on later frames, and finally deletes
 * the fence, maps, copies and unmaps, as TargetPixelReads does. No buffer or fence is remembered
 * here: the handles go to the caller, who must delete them. Bindings belong to the context, so
 * methods set those they touch back to 0, except a successful Map, which stays bound until Unmap.
 */
namespace Varesh.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not expose, for reading pixels back without waiting: pixel
/// pack buffers, buffer mapping and fences, looked up through <see cref="GlProcedures"/>. Main
/// thread, with the window open.
/// </summary>
internal sealed unsafe class GlReadback
{
    public const uint PixelPackBuffer = 0x88EB;
    public const uint StreamRead = 0x88E1;
    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;
    public const uint MapReadBit = 0x0001;
    public const uint SyncGpuCommandsComplete = 0x9117;
    /// <summary>
    /// With a zero timeout, this status and ConditionSatisfied both mean the fence has passed;
    /// IsDone takes any other status, a timeout or a failure, as not done.
    /// </summary>
    public const uint AlreadySignaled = 0x911A;
    public const uint ConditionSatisfied = 0x911C;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint PackAlignment = 0x0D05;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x4000;
    public const uint Nearest = 0x2600;
    public const uint Linear = 0x2601;

    /// <summary>
    /// The compiler can't check these signatures against the driver, so each must match its GL
    /// function exactly: nint for pointer-sized offsets, sizes and fence handles, byte for a GL
    /// boolean.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;
    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<uint, int, void> _pixelStore;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>
    /// Pairs each name with its signature by hand, so a field and its cast must change together. An
    /// EntryPointNotFoundException raised here is caught in TryLoad, so a half-filled instance
    /// never reaches a caller.
    /// </summary>
    private GlReadback(Func<string, nint> find)
    {
        _genBuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindBuffer");
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)GlProcedures.Need(find, "glBufferData");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlProcedures.Need(find, "glReadPixels");
        _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)GlProcedures.Need(find, "glMapBufferRange");
        _unmapBuffer = (delegate* unmanaged<uint, byte>)GlProcedures.Need(find, "glUnmapBuffer");
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)GlProcedures.Need(find, "glFenceSync");
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)GlProcedures.Need(find, "glClientWaitSync");
        _deleteSync = (delegate* unmanaged<nint, void>)GlProcedures.Need(find, "glDeleteSync");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindFramebuffer");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlProcedures.Need(find, "glPixelStorei");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlProcedures.Need(find, "glBlitFramebuffer");
    }

    /// <summary>The calls of the current context; null (with the reason) when they cannot be found.</summary>
    public static GlReadback? TryLoad(out string? reason)
    {
        try
        {
            // The constructor runs inside the try, so both a failed lookup and a single missing
            // function end as null with a reason.
            return GlProcedures.TryLookup(out reason) is { } find ? new GlReadback(find) : null;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = e.Message;
            return null;
        }
    }

    public uint NewPackBuffer(int bytes)
    {
        uint buffer;
        _genBuffers(1, &buffer);
        _bindBuffer(PixelPackBuffer, buffer);
        // Null data reserves the storage without filling it, so the contents are undefined until a
        // read lands there. A 640 × 480 RGBA read needs 640 * 480 * 4 = 1,228,800 bytes.
        _bufferData(PixelPackBuffer, bytes, null, StreamRead);
        _bindBuffer(PixelPackBuffer, 0);
        return buffer;
    }

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be passed without pinning.
    /// </summary>
    public void DeleteBuffer(uint buffer) => _deleteBuffers(1, &buffer);

    /// <summary>Copies one framebuffer's pixels into another, stretched (filtered) where the sizes differ.</summary>
    public void Blit(uint from, int fromWidth, int fromHeight, uint to, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // Equal sizes map pixel to pixel, so Nearest copies exactly; 1920 × 1080 into 960 × 540
        // takes Linear.
        var filter = (fromWidth, fromHeight) == (width, height) ? Nearest : Linear;
        _blitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, width, height, ColorBufferBit, filter);
        // Both bindings end at the default framebuffer, not at what was bound before, so a caller
        // in the middle of drawing to a target must bind it again.
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>
    /// Starts copying the framebuffer's pixels (RGBA, a byte each) into <paramref name="buffer"/>;
    /// returns the fence that says when it is done.
    /// </summary>
    public nint StartRead(uint framebuffer, uint buffer, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        // Must be bound before glReadPixels: the null passed there then means offset 0 in this
        // buffer, not a memory address. The buffer must hold at least width * height * 4 bytes.
        _bindBuffer(PixelPackBuffer, buffer);
        // RGBA rows are already multiples of 4 bytes (3 pixels make 12), so rows are packed
        // without padding and the reader can use width * 4 as its stride.
        _pixelStore(PackAlignment, 4);
        _readPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        _bindBuffer(PixelPackBuffer, 0);
        _bindFramebuffer(ReadFramebuffer, 0);
        // Queued after the read, so its signal covers the copy. IsDone passes no flush flag, so
        // the commands must be flushed elsewhere, as by a buffer swap, before the fence can
        // signal.
        return _fenceSync(SyncGpuCommandsComplete, 0);
    }

    /// <summary>True once the GPU has finished what was queued before <paramref name="fence"/>; never waits.</summary>
    public bool IsDone(nint fence) => _clientWaitSync(fence, 0, 0) is AlreadySignaled or ConditionSatisfied;

    /// <summary>
    /// Needed once for each fence StartRead returns, whether or not its pixels are collected.
    /// </summary>
    public void DeleteFence(nint fence) => _deleteSync(fence);

    /// <summary>Maps the buffer for reading; null when the driver refuses. <see cref="Unmap"/> after copying.</summary>
    public byte* Map(uint buffer, int bytes)
    {
        // Call once IsDone is true; mapping earlier can stall until the GPU finishes writing.
        _bindBuffer(PixelPackBuffer, buffer);
        var data = (byte*)_mapBufferRange(PixelPackBuffer, 0, bytes, MapReadBit);
        // On success the buffer stays bound because Unmap works through the binding. On failure it
        // is released here, so Unmap must not follow a null.
        if (data is null) _bindBuffer(PixelPackBuffer, 0);
        return data;
    }

    /// <summary>
    /// Acts on whichever pack buffer is bound, so nothing may rebind that target after Map. The
    /// mapped pointer is invalid afterwards.
    /// </summary>
    public void Unmap()
    {
        _unmapBuffer(PixelPackBuffer);
        _bindBuffer(PixelPackBuffer, 0);
    }
}
