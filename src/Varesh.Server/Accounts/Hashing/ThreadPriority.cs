using System.Runtime.InteropServices;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// Linux gives every thread a nice value of its own, and raising it needs no privilege; .NET's
/// own thread priority does nothing there. Elsewhere this does nothing.
/// </summary>
internal static class ThreadPriority
{
    private const int WhichProcess = 0;
    private const int Lowest = 19;

    public static void LowerCurrent()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetPriority(WhichProcess, GetThreadId(), Lowest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc without these: the hashes run at the normal priority.
        }
    }

    // Plain ints cross as they are: no marshalling, so no generated stubs are needed.
    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
