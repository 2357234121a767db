using System.Collections.Concurrent;
using Varesh.Runtime.Threading;

namespace Varesh.Media.Qr;

/// <summary>
/// The thread that runs the scanner's decodes: one of its own at a lowered scheduling priority,
/// so looking for codes takes only what the frame and the renderer leave. A pool thread is not
/// used: its priority would stay lowered for whatever runs on it next. Each piece of work
/// catches its own failures.
/// </summary>
internal static class DecodeWorker
{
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
        // It serves every engine of the process, so it must not carry (and keep alive) the one that started it.
        thread.UnsafeStart();
        return thread;
    }

    private static void Loop()
    {
        NiceThread.LowerPriority();
        foreach (var work in Queue.GetConsumingEnumerable()) work();
    }
}
