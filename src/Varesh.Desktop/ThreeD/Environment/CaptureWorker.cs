using System.Collections.Concurrent;
using Varesh.Runtime.Threading;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A thread of its own that works out captures one after another at a lowered scheduling
/// priority, so that the frame's threads (a software GL's rasterisers among them) go first and it
/// takes the time they leave. Not a pool thread: its priority would stay lowered for whatever ran
/// on it next.
/// </summary>
internal sealed class CaptureWorker : IDisposable
{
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
        NiceThread.LowerPriority();
        foreach (var work in _work.GetConsumingEnumerable()) work();
        _work.Dispose();
    }

    public void Dispose() => _work.CompleteAdding();
}
