namespace Varesh.Runtime.UI.Keyboard;

/// <summary>What pressing a key of the on-screen keyboard does.</summary>
public enum KeyAction
{
    /// <summary>Types the key's text.</summary>
    Type,
    Backspace,
    /// <summary>Flips the letters between lower and upper case.</summary>
    Shift,
    /// <summary>Goes to the key's page.</summary>
    Page,
    /// <summary>Closes the keyboard as done.</summary>
    Done,
    /// <summary>Closes the keyboard as canceled.</summary>
    Hide,
}
