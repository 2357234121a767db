namespace Varesh.Runtime.Tasks;

/// <summary>Something a task can wait for: a request, a background job, another task. Read on the main thread only.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
