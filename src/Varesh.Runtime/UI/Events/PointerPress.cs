using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Events;

/// <summary>One finger from the frame it touched down to the frame it lifted.</summary>
internal sealed class PointerPress(int fingerId, Vector2 start, UiEventRecord record)
{
    public int FingerId { get; } = fingerId;

    /// <summary>Canvas point, top-left origin, where the finger came down.</summary>
    public Vector2 Start { get; } = start;

    public Vector2 Position { get; set; } = start;

    public UiEventRecord Record { get; } = record;

    /// <summary>The control that took the press; null when it landed elsewhere.</summary>
    public Selectable? Target { get; set; }

    /// <summary>The scroll view under the press, which takes it over once it moves far enough.</summary>
    public ScrollView? Scroll { get; set; }

    public bool Dragging { get; set; }

    /// <summary>It came down on an element that blocks the pointer (or on an immediate-mode control).</summary>
    public bool BeganOverUi { get; set; }

    /// <summary>It began on an immediate-mode control, which the retained UI leaves alone.</summary>
    public bool OnImmediate { get; set; }

    /// <summary>Lifted (or cancelled) this frame; dropped at the start of the next.</summary>
    public bool Finished { get; set; }

    public bool Cancelled { get; set; }
}
