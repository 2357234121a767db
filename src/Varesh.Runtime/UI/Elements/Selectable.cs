using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A control the pointer presses and the selection can rest on (buttons, toggles, text
/// fields). The UI system calls its pointer and selection hooks on the main thread, right
/// after input is latched. Not interactable: dimmed, never pressed or clicked, skipped by
/// automatic navigation; it can still be selected from code.
/// </summary>
public abstract class Selectable : UiElement
{
    private bool _interactable = true;
    private Rgba _shade = Rgba.White;

    protected Selectable() => BlocksPointer = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
        }
    }

    /// <summary>Colour multipliers of the states.</summary>
    public StateTints Tints { get; set; } = StateTints.Default;

    /// <summary>Shows one state whatever the pointer does (galleries, pixel tests).</summary>
    public SelectableState? ForcedState { get; set; }

    /// <summary>A hovering pointer is over it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A touch that began on it is still down.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsSelected => State != Scenes.LifecycleState.Destroyed && UiSystem.Find(Engine)?.Selected == SceneObject;

    public SelectableState CurrentState =>
        ForcedState ?? (!Interactable ? SelectableState.Disabled
            : IsPressed ? SelectableState.Pressed
            : IsHovered ? SelectableState.Hovered
            : IsSelected ? SelectableState.Selected
            : SelectableState.Normal);

    public NavigationMode Navigation { get; set; }

    /// <summary>Explicit neighbours, used when <see cref="Navigation"/> is <see cref="NavigationMode.Explicit"/>.</summary>
    public Selectable? SelectOnUp { get; set; }

    public Selectable? SelectOnDown { get; set; }

    public Selectable? SelectOnLeft { get; set; }

    public Selectable? SelectOnRight { get; set; }

    /// <summary>The control the selection moves to in <paramref name="direction"/>; null when there is none.</summary>
    public Selectable? Neighbour(NavDirection direction)
    {
        switch (Navigation)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                var set = direction switch
                {
                    NavDirection.Up => SelectOnUp,
                    NavDirection.Down => SelectOnDown,
                    NavDirection.Left => SelectOnLeft,
                    _ => SelectOnRight,
                };
                return set is { IsActiveAndEnabled: true } ? set : null;
            default:
                return Ui.FindNeighbour(this, direction);
        }
    }

    /// <summary>A click delivered as if the pointer had tapped the control (the form navigator does this to a text field).</summary>
    public void DeliverClick(UiEventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (IsActiveAndEnabled && Interactable) OnPointerClick(record);
    }

    /// <summary>A touch began on the control (it is interactable).</summary>
    protected internal virtual void OnPointerDown(UiEventRecord record) { }

    /// <summary>The pressing touch moved while it was not dragging a scroll view.</summary>
    protected internal virtual void OnPointerDrag(UiEventRecord record) { }

    /// <summary>A touch that began on the control ended on it.</summary>
    protected internal virtual void OnPointerClick(UiEventRecord record) { }

    /// <summary>The pressing touch lifted, or was taken over by a scroll or cancelled.</summary>
    protected internal virtual void OnPointerUp(UiEventRecord record) { }

    /// <summary>The control became the selected object.</summary>
    protected internal virtual void OnSelect(UiEventRecord record) { }

    /// <summary>The selection moved away from the control.</summary>
    protected internal virtual void OnDeselect(UiEventRecord record) { }

    /// <summary>Enter was pressed while the control was selected.</summary>
    protected internal virtual void OnSubmit(UiEventRecord record) { }

    /// <summary>The ring round the control that has the keyboard's focus.</summary>
    public static readonly Rgba FocusRingColor = new(0x1a, 0x73, 0xe8);

    /// <summary>Over the control and its children: the focus ring, when the focus came from the keyboard.</summary>
    protected internal override void DrawOver(UiDrawContext context)
    {
        base.DrawOver(context);
        if (!IsSelected || UiSystem.Find(Engine) is not { ShowsFocus: true }) return;
        var gap = context.Units(5);
        var rect = context.Rect;
        rect.Inflate(gap, gap);
        context.Stroke(rect, Rgba.White, 7, CornerRadius + 5);
        context.Stroke(rect, FocusRingColor, 4, CornerRadius + 5);
    }

    /// <summary>Draws in the current state's look: the state's alpha fades the whole control, its colour shades what <see cref="Shade"/> is applied to.</summary>
    protected internal override void Draw(UiDrawContext context)
    {
        var tint = Tints.For(CurrentState);
        _shade = tint with { A = 255 };
        context.MultiplyTint(new Rgba(255, 255, 255, tint.A));
        DrawControl(context);
    }

    /// <summary>A surface colour in the current state's shade (backgrounds, tracks; not captions).</summary>
    protected Rgba Shade(Rgba color) => UiDrawContext.Multiply(color, _shade);

    protected abstract void DrawControl(UiDrawContext context);

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        if (UiSystem.Find(Engine) is { } system && system.Selected == SceneObject) system.SetSelected(null);
    }
}
