using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Immediate;

/// <summary>
/// The immediate-mode pass: components implementing <see cref="IImmediateGui"/> call
/// <see cref="Button"/>, <see cref="TextField"/> and <see cref="Label"/> at rectangles in canvas
/// units (top-left origin) and read what they return. A control is known by the order of the
/// calls in the pass, so a control keeps its keyboard focus from frame to frame as long as the
/// calls come in the same order. Touches that begin on a control drawn in the last pass do
/// not reach the retained UI; where controls overlap, the one drawn later is on top and takes
/// the touch. Overlays (<see cref="AddOverlay"/>) run after the scene's components.
/// </summary>
public sealed class ImmediateGui
{
    private readonly UiSystem _system;
    private readonly List<RectangleF> _drawnRects = [];
    private readonly List<RectangleF> _lastRects = [];
    private readonly TextEditor _editor = new();
    private readonly List<Component> _components = [];
    private readonly List<IImmediateGui> _overlays = [];
    private readonly List<IImmediateGui> _overlayPass = [];
    private int _nextId;
    private int _focusedId = -1;
    private bool _tapOutside;

    internal ImmediateGui(UiSystem system) => _system = system;

    /// <summary>What the last pass drew; the renderer puts it over the retained UI.</summary>
    public DrawList Commands { get; } = new();

    public float FontSize { get; set; } = 24;

    public Rgba TextColor { get; set; } = new(0x1c, 0x1f, 0x26);

    public Rgba ButtonColor { get; set; } = new(0xe4, 0xe8, 0xf0);

    public Rgba FieldColor { get; set; } = Rgba.White;

    public Rgba AccentColor { get; set; } = new(0x2f, 0x6f, 0xeb);

    /// <summary>A text field or a system panel has the keyboard; the retained UI gets no keys meanwhile.</summary>
    public bool HasKeyboardFocus => _focusedId >= 0 || KeysClaimed;

    /// <summary>
    /// A system panel that types with the physical keys (the on-screen keyboard) holds them:
    /// neither the retained UI nor an immediate-mode field gets keys while it is set.
    /// </summary>
    public bool KeysClaimed { get; set; }

    /// <summary>
    /// Runs <paramref name="overlay"/> in every pass after the scene's components, whatever scene
    /// is loaded, so what it draws lies over theirs. For system panels such as the on-screen keyboard.
    /// </summary>
    public void AddOverlay(IImmediateGui overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IImmediateGui overlay) => _overlays.Remove(overlay);

    /// <summary>Whether a canvas point is on a control of the last pass.</summary>
    public bool Covers(Vector2 point)
    {
        foreach (var r in _lastRects)
            if (r.Contains(point.X, point.Y)) return true;
        return false;
    }

    /// <summary>A button; true in the frame a touch that began on it is lifted on it.</summary>
    public bool Button(RectangleF rect, string label)
    {
        var id = NextControl(rect);
        var input = _system.Engine.Input;
        var pressed = false;
        var held = false;
        foreach (var touch in input.Touches)
        {
            if (_system.PressStart(touch.FingerId) is not { } start || !rect.Contains(start.X, start.Y) || CoveredAbove(id, start)) continue;
            var inside = rect.Contains(touch.CanvasPosition.X, touch.CanvasPosition.Y);
            if (touch.Phase == TouchPhase.Ended && inside) pressed = true;
            else if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled) && inside) held = true;
        }
        var color = held ? Rgba.Lerp(ButtonColor, Rgba.Black, 0.15f) : ButtonColor;
        Commands.FillRect(rect, color, 10);
        Commands.StrokeRect(rect, new Rgba(0, 0, 0, 40), 1.5f, 10);
        var metrics = FontMetrics.For(FontWeight.Regular);
        var width = metrics.Measure(label, FontSize);
        Commands.PushClip(rect);
        Commands.Text(new PointF(rect.X + (rect.Width - width) / 2, rect.Y + (rect.Height - FontSize) / 2), label, FontSize, TextColor);
        Commands.PopClip();
        return pressed;
    }

    /// <summary>
    /// A single-line text field showing <paramref name="text"/>; returns the text as edited this
    /// frame (the same string when nothing changed). A tap on it takes the keyboard, a tap
    /// elsewhere lets go; at most <paramref name="maxLength"/> characters (0: any number).
    /// </summary>
    public string TextField(RectangleF rect, string text, int maxLength = 0)
    {
        var id = NextControl(rect);
        var input = _system.Engine.Input;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began && rect.Contains(touch.CanvasPosition.X, touch.CanvasPosition.Y) && !CoveredAbove(id, touch.CanvasPosition))
            {
                if (_focusedId != id) _system.SetSelected(null);
                _focusedId = id;
                _tapOutside = false;
                _editor.CharacterLimit = maxLength;
                _editor.SetText(text);
            }
        var focused = _focusedId == id;
        if (focused)
        {
            _editor.CharacterLimit = maxLength;
            if (!ReferenceEquals(_editor.Text, text) && _editor.Text != text) _editor.SetText(text);
            if (!KeysClaimed) _editor.HandleKeys(input, _system.Clipboard);
            text = _editor.Text == text ? text : _editor.Text;
        }
        Commands.FillRect(rect, FieldColor, 6);
        Commands.StrokeRect(rect, focused ? AccentColor : new Rgba(0, 0, 0, 60), focused ? 2 : 1.5f, 6);
        var inner = new RectangleF(rect.X + 6, rect.Y, Math.Max(0, rect.Width - 12), rect.Height);
        var y = rect.Y + (rect.Height - FontSize) / 2;
        Commands.PushClip(inner);
        Commands.Text(new PointF(inner.X, y), text, FontSize, TextColor);
        if (focused)
        {
            var x = inner.X + FontMetrics.For(FontWeight.Regular).OffsetOf(text, _editor.Caret, FontSize);
            Commands.FillRect(new RectangleF(x, y, 2, FontSize), AccentColor);
        }
        Commands.PopClip();
        return text;
    }

    /// <summary>A filled box that takes the touches beginning on it, like a control: the backdrop of a panel.</summary>
    public void Box(RectangleF rect, Rgba color, float radius = 0)
    {
        NextControl(rect);
        Commands.FillRect(rect, color, radius);
    }

    /// <summary>A line of text at the rectangle's left, centred vertically.</summary>
    public void Label(RectangleF rect, string text)
    {
        Commands.PushClip(rect);
        Commands.Text(new PointF(rect.X, rect.Y + (rect.Height - FontSize) / 2), text, FontSize, TextColor);
        Commands.PopClip();
    }

    internal void RunPass(Scene scene)
    {
        Commands.Clear();
        _drawnRects.Clear();
        _nextId = 0;
        // A tap that lands on no field of this pass takes the keyboard away.
        _tapOutside = false;
        foreach (var touch in _system.Engine.Input.Touches)
            if (touch.Phase == TouchPhase.Began) _tapOutside = true;

        _components.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        foreach (var component in _components)
        {
            if (!component.IsActiveAndEnabled) continue;
            try { ((IImmediateGui)component).OnImmediateGui(this); }
            catch (Exception e) { _system.ReportError(e); }
        }
        _components.Clear();
        _overlayPass.AddRange(_overlays);
        foreach (var overlay in _overlayPass)
        {
            try { overlay.OnImmediateGui(this); }
            catch (Exception e) { _system.ReportError(e); }
        }
        _overlayPass.Clear();
        if (_tapOutside || _focusedId >= _nextId) _focusedId = -1;
        _lastRects.Clear();
        _lastRects.AddRange(_drawnRects);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IImmediateGui && components[i].IsActiveAndEnabled) _components.Add(components[i]);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Whether a control drawn after control <paramref name="id"/> in the last pass lies over the point.</summary>
    private bool CoveredAbove(int id, Vector2 point)
    {
        for (var i = id + 1; i < _lastRects.Count; i++)
            if (_lastRects[i].Contains(point.X, point.Y)) return true;
        return false;
    }

    private int NextControl(RectangleF rect)
    {
        _drawnRects.Add(rect);
        return _nextId++;
    }
}
