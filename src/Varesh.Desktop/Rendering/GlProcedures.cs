using System.Runtime.InteropServices;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Finds OpenGL entry points of the current context the way the window's own GL loader does
/// (GLX on X11), for the few calls raylib does not expose. Main thread, with the window open.
/// </summary>
internal static unsafe class GlProcedures
{
    /// <summary>A lookup by name (0 for a missing call); null, with the reason, when GL itself cannot be reached.</summary>
    public static Func<string, nint>? TryLookup(out string? reason)
    {
        reason = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) { reason = "libGL.so.1 is not there"; return null; }
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)) { reason = "libGL has no glXGetProcAddressARB"; return null; }
        var lookup = (delegate* unmanaged<byte*, nint>)getProc;
        return name =>
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return lookup(p);
        };
    }

    public static nint Need(Func<string, nint> find, string name) =>
        find(name) is var p && p != 0 ? p : throw new EntryPointNotFoundException($"{name} is missing from the GL context");
}
