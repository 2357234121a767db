using Varesh.Runtime.Input;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Shell;

/// <summary>
/// Tab moves the focus down a form: to the selected control's neighbour below, if it has one.
/// A basic text field there gets a click first, so it starts editing; the formatted fields of
/// the account forms start editing on being selected. Shift is not looked at.
/// </summary>
public sealed class InputNavigator : Component
{
    public UiSystem system = null!;

    protected override void OnStart() => system = UiSystem.Of(Engine);

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetKeyDown(Key.Tab)) return;
        if (system.Selected?.GetComponent<Selectable>() is not { } current) return;
        if (current.Neighbour(NavDirection.Down) is not { } next) return;
        if (next.SceneObject.GetComponent<TextField>() is { } field) field.DeliverClick(system.NewEventRecord());
        system.SetSelected(next.SceneObject, system.NewEventRecord());
    }
}
