using System.Collections.Concurrent;
using System.Reflection;
using Varesh.Runtime.Logging;

namespace Varesh.Runtime.Tasks;

/// <summary>
/// One-shot calls of a component's parameterless operation by name, after a delay in app
/// time, in the frame's delayed-call phase. A call whose component is destroyed is dropped.
/// </summary>
public sealed class DelayedCalls(FrameClock clock, DebugLog log)
{
    private readonly record struct Pending(Component Target, MethodInfo Method, double DueAt, long ScheduledFrame);

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Pending> _pending = [];

    public int Count => _pending.Count;

    public void Schedule(Component target, string methodName, double delaySeconds)
    {
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            log.Warning($"Delayed call ignored: {target.GetType().Name} has no parameterless operation named \"{methodName}\".");
            return;
        }
        _pending.Add(new Pending(target, method, clock.Time + Math.Max(0, delaySeconds), clock.FrameCount));
    }

    public void Cancel(Component target, string methodName) =>
        _pending.RemoveAll(p => p.Target == target && p.Method.Name == methodName);

    internal void CancelAll(Component target) => _pending.RemoveAll(p => p.Target == target);

    public bool IsPending(Component target, string methodName) =>
        _pending.Exists(p => p.Target == target && p.Method.Name == methodName);

    /// <summary>Delayed-call phase. Calls scheduled by a call made here wait for a later frame.</summary>
    public void RunDue()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var call = _pending[i];
            if (call.ScheduledFrame >= clock.FrameCount || clock.Time < call.DueAt - 1e-9) continue;
            _pending.RemoveAt(i--);
            if (call.Target.IsDestroyed) continue;
            try { call.Method.Invoke(call.Target, null); }
            catch (TargetInvocationException e) { log.Error($"Delayed call {call.Method.Name} of {call.Target} failed: {e.InnerException}"); }
        }
    }
}
