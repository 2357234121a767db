namespace Varesh.Runtime.UI.Events;

/// <summary>How a control finds its neighbours.</summary>
public enum NavigationMode
{
    /// <summary>From the layout: the nearest control in that direction.</summary>
    Automatic,
    /// <summary>Only the neighbours set on the control.</summary>
    Explicit,
    /// <summary>Neither has nor is a neighbour.</summary>
    None,
}
