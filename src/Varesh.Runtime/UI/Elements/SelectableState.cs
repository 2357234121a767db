namespace Varesh.Runtime.UI.Elements;

/// <summary>The look a control shows.</summary>
public enum SelectableState
{
    Normal,
    Hovered,
    Pressed,
    Selected,
    Disabled,
}
