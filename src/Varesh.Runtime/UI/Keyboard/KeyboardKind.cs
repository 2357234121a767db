namespace Varesh.Runtime.UI.Keyboard;

/// <summary>What an on-screen keyboard is laid out for.</summary>
public enum KeyboardKind
{
    /// <summary>Letters, with a page of digits and punctuation.</summary>
    Default,
    /// <summary>Like the default, but only ASCII characters can be typed.</summary>
    AsciiCapable,
    /// <summary>Opens on the page of digits and punctuation.</summary>
    NumbersAndPunctuation,
    /// <summary>Letters with "/", "." and ".com" at hand.</summary>
    Url,
    /// <summary>Digits only.</summary>
    NumberPad,
    /// <summary>Digits with "*", "#" and "+".</summary>
    PhonePad,
    /// <summary>Letters, and a phone pad one key away.</summary>
    NamePhonePad,
    /// <summary>Letters with "@" and "." at hand.</summary>
    EmailAddress,
    /// <summary>Letters with "@" and "#" at hand, for names and tags.</summary>
    Social,
    /// <summary>Letters with a search key in place of the done key.</summary>
    Search,
}
