using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A thread of its own that works out captures one after another at a lowered scheduling
/// priority, so that the frame's threads (a software GL's rasterisers among them) go first and it
/// takes the time they leave. Not a pool thread: its priority would stay lowered for whatever ran
/// on it next.
/// </summary>
internal sealed partial class CaptureWorker : IDisposable
{
    // Linux applies a nice value to one thread; 10 gives it about a tenth of a normal thread's share when they compete.
    private const int Nice = 10;

    private readonly BlockingCollection<Action> _work = [];

    public CaptureWorker() => new Thread(Run) { IsBackground = true, Name = "Environment capture" }.Start();

    /// <summary>Queues <paramref name="work"/>; the task ends with its result or its exception.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private void Run()
    {
        LowerPriority();
        foreach (var work in _work.GetConsumingEnumerable()) work();
        _work.Dispose();
    }

    public void Dispose() => _work.CompleteAdding();

    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(0, 0, Nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // only slower to yield, never wrong
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);
}
