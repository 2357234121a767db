namespace Varesh.Runtime.UI.Events;

/// <summary>
/// What one UI event is about: the system it belongs to, the pointer (finger and canvas
/// point) when a pointer caused it, and the frame. Each selection or delivered click takes a
/// fresh one from <see cref="UiSystem.NewEventRecord"/>.
/// </summary>
public sealed class UiEventRecord
{
    internal UiEventRecord(UiSystem system, long frame)
    {
        System = system;
        Frame = frame;
    }

    public UiSystem System { get; }

    public long Frame { get; }

    /// <summary>Where the pointer was, in canvas units from the top left; null when no pointer caused the event.</summary>
    public Vector2? Position { get; init; }

    /// <summary>The finger of the touch; -1 for events without one.</summary>
    public int FingerId { get; init; } = -1;

    /// <summary>A handler that acted on the event sets it, so others can leave it alone.</summary>
    public bool Used { get; set; }
}
