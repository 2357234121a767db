using System.Runtime.InteropServices;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// Puts the calling thread in the idle scheduling class: it runs whenever a core has nothing else
/// of this process to run, and gives the core up at once when a request thread wakes. A nice value
/// is not enough: the scheduler lets a running thread finish its slice (milliseconds) whatever
/// its weight. The class only ranks threads within the instance's own scheduling group (its
/// service's control group, or its session's), so other programs on the machine take no more
/// from the hashes than from any thread of the instance.
/// </summary>
internal static partial class IdleThread
{
    private const int IdlePolicy = 5;
    private const int CallingThread = 0;
    // The policy's parameter block is one int, the static priority, which this class requires to be 0.
    private const int StaticPriority = 0;

    /// <summary>Call on a thread of its own: a pool thread would keep the class for whatever runs on it next.</summary>
    public static void Enter()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetScheduler(CallingThread, IdlePolicy, StaticPriority); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // only slower to yield, never wrong
    }

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SetScheduler(int pid, int policy, in int parameters);
}
