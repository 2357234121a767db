namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// The formatted-text field the account forms use: it starts editing as soon as it becomes the
/// selected object, however that happens (a tap, or code moving the selection to it).
/// </summary>
public class FormattedTextField : TextInput
{
    protected override bool EditsOnSelect => true;
}
