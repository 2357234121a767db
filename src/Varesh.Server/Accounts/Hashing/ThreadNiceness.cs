using System.Runtime.InteropServices;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// Lowers the scheduling weight of the calling thread only. On Linux the nice value belongs to
/// each thread, and raising it needs no privilege; elsewhere this does nothing.
/// </summary>
internal static class ThreadNiceness
{
    private const int PrioProcess = 0;

    public static void LowerCurrent(int niceness)
    {
        if (!OperatingSystem.IsLinux()) return;
        // "0" names the calling thread; a failure leaves it at the normal weight, which is safe.
        _ = SetPriority(PrioProcess, 0, niceness);
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetPriority(int which, int who, int priority);
}
