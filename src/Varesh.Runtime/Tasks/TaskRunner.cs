using System.Collections;
using Varesh.Runtime.Logging;

namespace Varesh.Runtime.Tasks;

/// <summary>
/// Steps resumable tasks. A task's first step runs when it is started; later steps run in the
/// task phase (or the end-of-frame phase for <see cref="Wait.EndOfFrame"/>) of a later frame
/// once its wait is over. Waits never resume in the frame that yielded them, except
/// end-of-frame waits yielded before that frame's end-of-frame phase.
/// </summary>
public sealed class TaskRunner(FrameClock clock, DebugLog log)
{
    private sealed class Running(Component owner, TaskHandle handle)
    {
        public readonly Component Owner = owner;
        public readonly TaskHandle Handle = handle;
        /// <summary>Innermost last: a nested iterator runs before the one that yielded it.</summary>
        public readonly Stack<IEnumerator> Frames = new();
        public object Waiting = Wait.NextFrame;
        public long YieldedFrame;
        public double ResumeAt;
        public bool EndOfFramePhaseSeen;
    }

    // Sums of float steps drift by a few ulps; a wait of exactly ten steps must end on the tenth.
    private const double TimeEpsilon = 1e-9;

    private readonly List<Running> _tasks = [];
    private bool _inEndOfFramePhase;
    private bool _hasFinished;

    public int Count => _tasks.Count;

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle();
        if (owner.IsDestroyed) { handle.IsDone = true; return handle; }
        var task = new Running(owner, handle);
        task.Frames.Push(routine);
        _tasks.Add(task);
        Advance(task);
        return handle;
    }

    public void StopAll(Component owner)
    {
        foreach (var task in _tasks)
            if (task.Owner == owner) Finish(task);
    }

    /// <summary>Task phase: steps every task whose wait is over, except end-of-frame waits.</summary>
    public void RunTaskPhase()
    {
        _inEndOfFramePhase = false;
        Step(endOfFrame: false);
    }

    /// <summary>End-of-frame phase, after drawing.</summary>
    public void RunEndOfFramePhase()
    {
        _inEndOfFramePhase = true;
        Step(endOfFrame: true);
        _inEndOfFramePhase = false;
    }

    private void Step(bool endOfFrame)
    {
        // Tasks started during this phase already ran their first step.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.Handle.IsDone) continue;
            if (task.Handle.StopRequested || task.Owner.IsDestroyed) { Finish(task); continue; }
            if (IsReady(task, endOfFrame)) Advance(task);
        }
        if (_hasFinished)
        {
            _tasks.RemoveAll(static t => t.Handle.IsDone);
            _hasFinished = false;
        }
    }

    private bool IsReady(Running task, bool endOfFrame)
    {
        if (task.Waiting is Wait.EndOfFrameWait)
            return endOfFrame && (task.YieldedFrame < clock.FrameCount || !task.EndOfFramePhaseSeen);
        if (endOfFrame || task.YieldedFrame >= clock.FrameCount) return false;
        return task.Waiting switch
        {
            Wait.SecondsWait => clock.Time >= task.ResumeAt - TimeEpsilon,
            Wait.UntilWait until => until.Condition(),
            Wait.OperationWait op => op.Operation.IsDone,
            Wait.JobWait job => job.Job.IsCompleted,
            _ => true,
        };
    }

    /// <summary>Runs the task until it yields a wait, finishes or fails.</summary>
    private void Advance(Running task)
    {
        while (true)
        {
            var top = task.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Error($"Task of {task.Owner} failed: {e}");
                Finish(task);
                return;
            }
            if (task.Handle.StopRequested || task.Owner.IsDestroyed) { Finish(task); return; }
            if (!moved)
            {
                task.Frames.Pop();
                if (task.Frames.Count == 0) { Finish(task); return; }
                continue; // the outer iterator resumes at once, as if the nested call returned
            }
            var yielded = Wait.Normalize(top.Current);
            if (yielded is IEnumerator nested)
            {
                task.Frames.Push(nested);
                continue;
            }
            task.Waiting = yielded;
            task.YieldedFrame = clock.FrameCount;
            task.EndOfFramePhaseSeen = _inEndOfFramePhase;
            if (yielded is Wait.SecondsWait seconds) task.ResumeAt = clock.Time + seconds.Duration;
            return;
        }
    }

    /// <summary>
    /// Ends the task. Iterators cut short (stopped, or their owner destroyed) are disposed, so
    /// their <c>finally</c> blocks run and release what they hold, such as a request in flight.
    /// </summary>
    private void Finish(Running task)
    {
        if (task.Handle.IsDone) return;
        task.Handle.IsDone = true;
        while (task.Frames.TryPop(out var frame))
        {
            if (frame is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { log.Error($"Task of {task.Owner} failed while ending: {e}"); }
        }
        _hasFinished = true;
    }
}
