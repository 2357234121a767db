using System.Runtime.CompilerServices;
using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Immediate;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Events;

/// <summary>
/// The UI side of input for one engine: it routes touches, the hover pointer, the wheel and the
/// keyboard to the elements of the active scene, holds the selected object, answers whether a
/// point is over the UI, finds navigation neighbours and runs the immediate-mode pass.
/// It is made the first time anything asks for it (every element does when enabled) and then
/// works every frame in <see cref="Engine.AfterInput"/>, in this order: hover, touches, wheel,
/// keys to the editing text field, immediate-mode pass. Everything runs on the main thread.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Engine, UiSystem> Systems = new();

    private readonly List<PointerPress> _presses = [];
    private readonly HitTester _hits = new();
    private readonly NeighbourFinder _neighbours = new();
    private Selectable? _hovered;
    private bool _selecting;
    private readonly KeyboardFocus _focus;

    private UiSystem(Engine engine)
    {
        Engine = engine;
        ReportError = e => engine.Log.Error($"A UI listener failed: {e}");
        Immediate = new ImmediateGui(this);
        _focus = new KeyboardFocus(this);
        engine.AfterInput += ProcessFrame;
        if (FontMetrics.For(FontWeight.Regular).LoadWarning is { } warning) engine.Log.Warning(warning);
    }

    /// <summary>The engine's UI system, made on first use.</summary>
    public static UiSystem Of(Engine engine) => Systems.GetValue(engine, static e => new UiSystem(e));

    /// <summary>The engine's UI system if anything has made it yet.</summary>
    public static UiSystem? Find(Engine engine) => Systems.TryGetValue(engine, out var system) ? system : null;

    /// <summary>How far a touch moves, in canvas units, before a scroll view takes it over from the control under it.</summary>
    public const float DragThreshold = 12;

    public Engine Engine { get; }

    /// <summary>Where text fields copy to and paste from; the desktop host sets the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Canvas units a scroll view moves per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>
    /// The selection came from the keyboard (Tab), so the selected control shows its focus ring;
    /// a touch hides the ring again, as browsers show focus only to those who navigate by keys.
    /// </summary>
    public bool ShowsFocus { get; private set; }

    /// <summary>The selected object: the control that keys go to. Any object can be selected.</summary>
    public SceneObject? Selected { get; private set; }

    public ImmediateGui Immediate { get; }

    /// <summary>Logs a failing listener; the frame goes on.</summary>
    public Action<Exception> ReportError { get; }

    /// <summary>A fresh record for an event this system delivers.</summary>
    public UiEventRecord NewEventRecord() => new(this, Engine.Clock.FrameCount);

    /// <summary>
    /// Makes <paramref name="obj"/> the selected object (null: nothing). The control that had
    /// the selection is told first, then the new one, with <paramref name="record"/> (a fresh one
    /// when not given). Selecting the selected object again does nothing.
    /// </summary>
    public void SetSelected(SceneObject? obj, UiEventRecord? record = null)
    {
        if (record is not null && record.System != this) throw new ArgumentException("The event record belongs to another UI system.", nameof(record));
        if (obj == Selected) return;
        if (_selecting)
        {
            Engine.Log.Warning($"Selecting {obj?.Path ?? "nothing"} while a selection change is under way was ignored.");
            return;
        }
        _selecting = true;
        try
        {
            record ??= NewEventRecord();
            var old = Selected;
            Selected = obj;
            if (old?.GetComponent<Selectable>() is { IsDestroyed: false } previous) Guard(previous.OnDeselect, record);
            if (obj?.GetComponent<Selectable>() is { } next) Guard(next.OnSelect, record);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>The topmost element that blocks the pointer at a canvas point (top-left origin), or null.</summary>
    public UiElement? ElementAt(Vector2 canvasPoint) =>
        Engine.ActiveScene is { IsLive: true } scene ? _hits.Find(scene, canvasPoint) : null;

    /// <summary>Whether a canvas point (top-left origin) is on an element that blocks the pointer or on an immediate-mode control.</summary>
    public bool IsOverUi(Vector2 canvasPoint) => Immediate.Covers(canvasPoint) || ElementAt(canvasPoint) is not null;

    /// <summary>Whether any touch of this frame, or the hover pointer, is over the UI.</summary>
    public bool IsPointerOverUi()
    {
        var touches = Engine.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (IsOverUi(touches[i].CanvasPosition)) return true;
        return Engine.Input.PointerPosition is { } pointer && IsOverUi(pointer);
    }

    /// <summary>Whether the touch of finger <paramref name="fingerId"/> in this frame is over the UI; false when there is no such touch.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var touches = Engine.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return IsOverUi(touches[i].CanvasPosition);
        return false;
    }

    /// <summary>
    /// Whether the touch of finger <paramref name="fingerId"/> came down over the UI, wherever it is
    /// now: a gesture that starts on a button stays the button's even when it slides off.
    /// </summary>
    public bool DidTouchBeginOverUi(int fingerId) => PressOf(fingerId) is { BeganOverUi: true } || FinishedPressOf(fingerId) is { BeganOverUi: true };

    /// <summary>The nearest interactable control from <paramref name="from"/> in a direction, by layout.</summary>
    public Selectable? FindNeighbour(Selectable from, NavDirection direction) =>
        from.IsActiveAndEnabled ? _neighbours.Find(from, direction) : null;

    /// <summary>Where finger <paramref name="fingerId"/> came down, if it is down or lifted this frame.</summary>
    internal Vector2? PressStart(int fingerId)
    {
        foreach (var press in _presses)
            if (press.FingerId == fingerId) return press.Start;
        return null;
    }

    private void ProcessFrame()
    {
        _presses.RemoveAll(static p => p.Finished);
        var scene = Engine.ActiveScene;
        if (Selected is { } selected && (selected.IsDestroyed || selected.Scene != scene)) Selected = null;
        if (scene is not { IsLive: true }) { _presses.Clear(); return; }
        var input = Engine.Input;
        UpdateHover(input.PointerPosition);
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++) HandleTouch(touches[i]);
        if (input.ScrollDelta != 0 && input.PointerPosition is { } pointer) Wheel(pointer, input.ScrollDelta);
        HandleKeys(input);
        Immediate.RunPass(scene);
    }

    private void UpdateHover(Vector2? pointer)
    {
        var now = pointer is { } p ? ControlOf(ElementAt(p)) : null;
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
    }

    private void HandleTouch(Touch touch)
    {
        var point = touch.CanvasPosition;
        if (touch.Phase == TouchPhase.Began)
        {
            Begin(touch.FingerId, point);
            return;
        }
        var press = PressOf(touch.FingerId);
        if (press is null || press.Finished) return;
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(press, point);
                break;
            case TouchPhase.Ended:
                press.Position = point;
                Release(press, cancelled: false);
                break;
            default:
                Release(press, cancelled: true);
                break;
        }
    }

    private void Begin(int fingerId, Vector2 point)
    {
        ShowsFocus = false;
        var record = new UiEventRecord(this, Engine.Clock.FrameCount) { Position = point, FingerId = fingerId };
        var press = new PointerPress(fingerId, point, record);
        _presses.Add(press);
        if (Immediate.Covers(point))
        {
            press.OnImmediate = press.BeganOverUi = true;
            return;
        }
        var hit = ElementAt(point);
        press.BeganOverUi = hit is not null;
        press.Scroll = ScrollOf(hit);
        var target = ControlOf(hit);
        if (target is null)
        {
            SetSelected(null, record);
            return;
        }
        press.Target = target;
        target.IsPressed = true;
        SetSelected(target.SceneObject, record);
        Guard(target.OnPointerDown, record);
    }

    private void Move(PointerPress press, Vector2 point)
    {
        var delta = point - press.Position;
        press.Position = point;
        if (press.OnImmediate) return;
        if (!press.Dragging && press.Scroll is not null && press.Target is not TextInput
            && Vector2.Distance(point, press.Start) > DragThreshold)
        {
            press.Dragging = true;
            delta = point - press.Start;
            if (press.Target is { } target)
            {
                target.IsPressed = false;
                Guard(target.OnPointerUp, press.Record);
                press.Target = null;
            }
        }
        if (press.Dragging)
        {
            if (press.Scroll is { IsActiveAndEnabled: true } scroll) scroll.ScrollBy(-delta);
        }
        else if (press.Target is { } target && delta != Vector2.Zero)
        {
            Guard(target.OnPointerDrag, Moved(press));
        }
    }

    private void Release(PointerPress press, bool cancelled)
    {
        press.Finished = true;
        press.Cancelled = cancelled;
        if (press.Target is not { } target) return;
        press.Target = null;
        var wasPressed = target.IsPressed;
        target.IsPressed = false;
        var record = Moved(press);
        Guard(target.OnPointerUp, record);
        if (!cancelled && wasPressed && target.IsActiveAndEnabled && target.Interactable && ControlOf(ElementAt(press.Position)) == target)
            Guard(target.OnPointerClick, record);
    }

    private void Wheel(Vector2 pointer, float notches)
    {
        if (ScrollOf(ElementAt(pointer)) is { } scroll) scroll.ScrollBy(new Vector2(0, -notches * WheelStep));
    }

    /// <summary>
    /// Tab and Shift+Tab move the focus (Tab inside a text being edited, and in a form that keeps
    /// its own order, is left to the form), then
    /// an editing field takes the keys, else Enter or Space presses the selected control.
    /// </summary>
    private void HandleKeys(InputState input)
    {
        if (Immediate.HasKeyboardFocus) return;
        var control = Selected?.GetComponent<Selectable>() is { IsActiveAndEnabled: true } selected ? selected : null;
        var editing = control is TextInput { IsEditing: true };
        if (input.GetKeyDown(Key.Tab) && (input.Shift || !editing) && _focus.Move(control, backwards: input.Shift))
        {
            ShowsFocus = true;
            return;
        }
        if (control is null) return;
        if (control is TextInput { IsEditing: true } field)
        {
            Guard(static (f, i) => f.HandleKeys(i), field, input);
            return;
        }
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && control.Interactable) Guard(control.OnSubmit, NewEventRecord());
    }

    private UiEventRecord Moved(PointerPress press) =>
        new(this, Engine.Clock.FrameCount) { Position = press.Position, FingerId = press.FingerId };

    private PointerPress? FinishedPressOf(int fingerId)
    {
        foreach (var press in _presses)
            if (press.FingerId == fingerId && press.Finished) return press;
        return null;
    }

    private PointerPress? PressOf(int fingerId)
    {
        foreach (var press in _presses)
            if (press.FingerId == fingerId && !press.Finished) return press;
        return null;
    }

    /// <summary>The interactable control a hit belongs to: the hit element or its nearest ancestor that is one.</summary>
    private static Selectable? ControlOf(UiElement? hit)
    {
        for (var obj = hit?.SceneObject; obj is not null; obj = obj.Parent)
            if (obj.GetComponent<Selectable>() is { } control)
                return control.IsActiveAndEnabled && control.Interactable ? control : null;
        return null;
    }

    private static ScrollView? ScrollOf(UiElement? hit)
    {
        for (var obj = hit?.SceneObject; obj is not null; obj = obj.Parent)
            if (obj.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll) return scroll;
        return null;
    }

    private void Guard(Action<UiEventRecord> hook, UiEventRecord record)
    {
        try { hook(record); }
        catch (Exception e) { ReportError(e); }
    }

    private void Guard<T>(Action<T, InputState> hook, T target, InputState input)
    {
        try { hook(target, input); }
        catch (Exception e) { ReportError(e); }
    }
}
