using System.Runtime.InteropServices;

namespace Varesh.Runtime.Threading;

/// <summary>Lowers the scheduling priority of the calling thread, for work beside the frames that must leave them their time.</summary>
public static partial class NiceThread
{
    // Linux applies a nice value to one thread; 10 gives it about a tenth of a normal thread's share when they compete.
    private const int Nice = 10;
    private const int PriorityOfProcess = 0;

    /// <summary>Call on a thread of its own: a pool thread would keep the lowered priority for whatever runs on it next.</summary>
    public static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(PriorityOfProcess, 0, Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // only slower to yield, never wrong
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);
}
