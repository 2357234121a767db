namespace Varesh.Runtime.UI.Elements;

/// <summary>Colours a control's own drawing is multiplied by in each state.</summary>
public readonly record struct StateTints(Rgba Normal, Rgba Hovered, Rgba Pressed, Rgba Selected, Rgba Disabled)
{
    /// <summary>Slightly darker when hovered, darker when pressed, faded when not interactable.</summary>
    public static readonly StateTints Default = new(
        Rgba.White,
        new Rgba(236, 236, 240),
        new Rgba(206, 206, 214),
        Rgba.White,
        new Rgba(255, 255, 255, 110));

    public Rgba For(SelectableState state) => state switch
    {
        SelectableState.Hovered => Hovered,
        SelectableState.Pressed => Pressed,
        SelectableState.Selected => Selected,
        SelectableState.Disabled => Disabled,
        _ => Normal,
    };
}
