using Varesh.Runtime.Threading;

namespace Varesh.Media.Gif;

/// <summary>
/// Runs a loop's iterations on threads of their own at a lowered scheduling priority, so an
/// encode that fills every core still leaves the frame loop and the renderer their time.
/// Pool threads are not used: their priority would stay lowered for whatever runs on them next.
/// Blocks the calling thread (never the main thread) until every iteration has run.
/// </summary>
internal static class BackgroundWorkers
{
    public static void For(int count, int parallelism, Action<int> body, CancellationToken cancellation)
    {
        var next = -1;
        Exception? failure = null;
        void Work()
        {
            NiceThread.LowerPriority();
            try
            {
                int i;
                while (failure is null && !cancellation.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < count) body(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }
        var threads = Enumerable.Range(0, Math.Clamp(parallelism, 1, Math.Max(1, count)))
            .Select(n => new Thread(Work) { IsBackground = true, Name = $"GIF encoder {n}" }).ToArray();
        foreach (var thread in threads) thread.Start();
#pragma warning disable RS0030 // an encoder's own thread waits for its helpers, never the frame
        foreach (var thread in threads) thread.Join();
#pragma warning restore RS0030
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        cancellation.ThrowIfCancellationRequested();
    }
}
