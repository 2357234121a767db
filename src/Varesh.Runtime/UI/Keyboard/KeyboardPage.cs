namespace Varesh.Runtime.UI.Keyboard;

/// <summary>The pages a keyboard can show.</summary>
public enum KeyboardPage
{
    Letters,
    /// <summary>Digits and punctuation.</summary>
    Symbols,
    /// <summary>A telephone pad.</summary>
    Phone,
    /// <summary>Digits only.</summary>
    Digits,
}
