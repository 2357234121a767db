using System.Collections;

namespace Varesh.Runtime.Tasks;

/// <summary>
/// What a task yields to say when its next step runs. A task may also yield null (next frame),
/// an <see cref="IPendingOperation"/>, a <see cref="Task"/> (a background job) or another
/// iterator, which then runs as a nested task.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame's task phase.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume after this frame is drawn (before it is presented), in the end-of-frame phase.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once <paramref name="seconds"/> of app time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume in the first task phase in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    public static Wait For(IPendingOperation operation) => new OperationWait(operation);

    /// <summary>Resume once a background job has finished (whatever its outcome).</summary>
    public static Wait For(Task job) => new JobWait(job);

    internal sealed class NextFrameWait : Wait;

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class OperationWait(IPendingOperation operation) : Wait
    {
        public IPendingOperation Operation { get; } = operation;
    }

    internal sealed class JobWait(Task job) : Wait
    {
        public Task Job { get; } = job;
    }

    /// <summary>Reads what a task yielded; an unknown kind waits one frame.</summary>
    internal static object Normalize(object? yielded) => yielded switch
    {
        null => NextFrame,
        Wait or IEnumerator => yielded,
        IPendingOperation op => new OperationWait(op),
        Task job => new JobWait(job),
        _ => NextFrame,
    };
}
