using Varesh.Runtime.Logging;

namespace Varesh.Runtime.Tasks;

/// <summary>
/// One-shot calls of a component's operation after a delay in app time, in the frame's
/// delayed-call phase. A call whose component is destroyed is dropped. Calls are compared as
/// delegates: the same operation of the same object is the same call.
/// </summary>
public sealed class DelayedCalls(FrameClock clock, DebugLog log)
{
    private readonly record struct Pending(Component Owner, Action Call, double DueAt, long ScheduledFrame);

    private readonly List<Pending> _pending = [];

    public int Count => _pending.Count;

    public void Schedule(Component owner, Action call, double delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(call);
        _pending.Add(new Pending(owner, call, clock.Time + Math.Max(0, delaySeconds), clock.FrameCount));
    }

    public void Cancel(Component owner, Action call) =>
        _pending.RemoveAll(p => p.Owner == owner && p.Call == call);

    internal void CancelAll(Component owner) => _pending.RemoveAll(p => p.Owner == owner);

    public bool IsPending(Component owner, Action call) =>
        _pending.Exists(p => p.Owner == owner && p.Call == call);

    /// <summary>Delayed-call phase. Calls scheduled by a call made here wait for a later frame.</summary>
    public void RunDue()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var call = _pending[i];
            if (call.ScheduledFrame >= clock.FrameCount || clock.Time < call.DueAt - 1e-9) continue;
            _pending.RemoveAt(i--);
            if (call.Owner.IsDestroyed) continue;
            // One failing call must not take the frame, or the calls due after it, down with it.
            try { call.Call(); }
            catch (Exception e) { log.Error($"Delayed call {call.Call.Method.Name} of {call.Owner} failed: {e}"); }
        }
    }
}
