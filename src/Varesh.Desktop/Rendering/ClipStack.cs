namespace Varesh.Desktop.Rendering;

/// <summary>Nested clip rectangles; each one pushed is intersected with the one around it.</summary>
internal sealed class ClipStack
{
    private readonly List<PixelRect> _stack = [];

    public int Depth => _stack.Count;

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public PixelRect? Current => _stack.Count == 0 ? null : _stack[^1];

    public PixelRect Push(PixelRect rect)
    {
        var clip = Current is { } outer ? outer.Intersect(rect) : rect;
        _stack.Add(clip);
        return clip;
    }

    /// <summary>Pops one clip; an unbalanced pop is ignored so that one bad element cannot unclip the rest of the frame.</summary>
    public PixelRect? Pop()
    {
        if (_stack.Count > 0) _stack.RemoveAt(_stack.Count - 1);
        return Current;
    }

    public void Clear() => _stack.Clear();
}
