using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Varesh.Media.Qr;

/// <summary>
/// The thread that runs the scanner's decodes: one of its own at a lowered scheduling priority,
/// so looking for codes takes only what the frame and the renderer leave. A pool thread is not
/// used: its priority would stay lowered for whatever runs on it next. Each piece of work
/// catches its own failures.
/// </summary>
internal static partial class DecodeWorker
{
    // Linux applies a nice value to one thread; 10 gives it about a tenth of a normal thread's share when they compete.
    private const int Nice = 10;
    private const int PriorityOfProcess = 0;

    private static readonly BlockingCollection<Action> Queue = [];
    private static readonly Lazy<Thread> Worker = new(Start);

    public static void Run(Action work)
    {
        _ = Worker.Value;
        Queue.Add(work);
    }

    private static Thread Start()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "QR decoder" };
        thread.Start();
        return thread;
    }

    private static void Loop()
    {
        LowerPriority();
        foreach (var work in Queue.GetConsumingEnumerable()) work();
    }

    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(PriorityOfProcess, 0, Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // only slower to yield, never wrong
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);
}
