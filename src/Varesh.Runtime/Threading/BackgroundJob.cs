using Varesh.Runtime.Tasks;

namespace Varesh.Runtime.Threading;

/// <summary>
/// Work run on the thread pool (reading and decoding files, parsing models) whose outcome is
/// handed to the main thread: <see cref="IsDone"/>, <see cref="Result"/> and <see cref="Error"/>
/// change only in the frame's queue phase, so a task that yields the job reads one consistent
/// state. It counts as work in flight until that hand-over, so settling waits for it.
/// Made by <see cref="Hosting.Engine.RunInBackground{T}"/>.
/// </summary>
public sealed class BackgroundJob<T> : IPendingOperation
{
    private BackgroundJob() { }

    public bool IsDone { get; private set; }

    /// <summary>What the work returned; default when it threw.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw; null when it returned.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    internal static BackgroundJob<T> Start(MainThreadQueue mainThread, WorkTracker tracker, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundJob<T>();
        var token = tracker.Begin();
        _ = Task.Run(() =>
        {
            try
            {
                T result;
                try { result = work(); }
                catch (Exception e)
                {
                    mainThread.Post(() => job.Complete(default, e));
                    return;
                }
                mainThread.Post(() => job.Complete(result, null));
            }
            finally
            {
                // Released after the hand-over is queued, so settling never sees a gap.
                token.Dispose();
            }
        });
        return job;
    }

    private void Complete(T? result, Exception? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}
