using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Varesh.Server.Mail;

/// <summary>
/// Mail work done after the request is answered, so an answer never waits for the mail server
/// and never tells by its timing or words whether a mail went out. A failed delivery is told
/// only in the server's log. A few jobs run at once; a full queue drops the newest job, with a
/// log line, rather than holding requests.
/// </summary>
public sealed class MailQueue(ILogger<MailQueue> log) : BackgroundService
{
    private const int Capacity = 1000;
    private const int AtOnce = 4;

    private readonly Channel<Job> _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.Wait });
    private int _pending;
    private TaskCompletionSource _idle = Idle();

    /// <summary>Queues <paramref name="work"/>; <paramref name="what"/> names it in the log, without any secret.</summary>
    public void Enqueue(string what, Func<CancellationToken, Task> work)
    {
        lock (_jobs)
        {
            if (!_jobs.Writer.TryWrite(new Job(what, work)))
            {
                log.LogError("The mail queue is full: {What} was dropped", what);
                return;
            }
            if (_pending++ == 0) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Completes once every job queued so far has run, for tests and an orderly stop.</summary>
    public Task WhenIdleAsync()
    {
        lock (_jobs) return _idle.Task;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Parallel.ForEachAsync(_jobs.Reader.ReadAllAsync(stoppingToken), new ParallelOptions { MaxDegreeOfParallelism = AtOnce, CancellationToken = stoppingToken }, RunAsync);

    private async ValueTask RunAsync(Job job, CancellationToken stopping)
    {
        try
        {
            await job.Work(stopping);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            log.LogError("{What} failed: {Error}", job.What, e.Message);
        }
        finally
        {
            lock (_jobs)
            {
                if (--_pending == 0) _idle.TrySetResult();
            }
        }
    }

    private static TaskCompletionSource Idle()
    {
        var idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        idle.SetResult();
        return idle;
    }

    private sealed record Job(string What, Func<CancellationToken, Task> Work);
}
