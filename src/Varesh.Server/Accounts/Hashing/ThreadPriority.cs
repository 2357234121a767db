using System.Runtime.InteropServices;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// Linux schedules every thread by itself: the idle policy (run only on time nothing else wants)
/// and the highest nice value both need no privilege. .NET's own thread priority does nothing
/// there. Elsewhere this does nothing.
/// </summary>
internal static class ThreadPriority
{
    private const int WhichProcess = 0;
    private const int Lowest = 19;
    private const int IdlePolicy = 5;
    private const int CallingThread = 0;

    public static void LowerCurrent()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetPriority(WhichProcess, GetThreadId(), Lowest);
            var noPriority = 0;
            _ = SetScheduler(CallingThread, IdlePolicy, ref noPriority);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc without these: the hashes run at the normal priority.
        }
    }

    // Plain ints cross as they are: no marshalling, so no generated stubs are needed.
    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    /// <param name="parameters">A struct of one int, the static priority, which the idle policy wants at 0.</param>
    [DllImport("libc", EntryPoint = "sched_setscheduler")]
    private static extern int SetScheduler(int thread, int policy, ref int parameters);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
