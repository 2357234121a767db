namespace Varesh.Runtime.Tasks;

/// <summary>A running task. Stopping it ends it before its next step; it is also done once its iterator ends or its owner is destroyed.</summary>
public sealed class TaskHandle : IPendingOperation
{
    internal TaskHandle() { }

    public bool IsDone { get; internal set; }

    internal bool StopRequested { get; private set; }

    public void Stop() => StopRequested = true;
}
