namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// The basic text field: being selected only marks it; editing starts when the pointer taps it
/// or a click is delivered to it (<see cref="Selectable.DeliverClick"/>), or from
/// <see cref="TextInput.BeginEditing"/>.
/// </summary>
public class TextField : TextInput
{
    protected override bool EditsOnSelect => false;
}
