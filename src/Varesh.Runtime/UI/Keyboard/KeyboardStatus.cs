namespace Varesh.Runtime.UI.Keyboard;

/// <summary>Where an on-screen keyboard is in its life.</summary>
public enum KeyboardStatus
{
    /// <summary>Shown and taking keys.</summary>
    Visible,
    /// <summary>Closed with its done (or search, go) key, or Enter.</summary>
    Done,
    /// <summary>Closed without confirming: its hide key, or by code.</summary>
    Canceled,
    /// <summary>Another keyboard was opened over it.</summary>
    Replaced,
}
