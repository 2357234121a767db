namespace Varesh.Runtime.UI.Text;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum TextContent
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Any printable character, shown masked; it cannot be copied or cut out of the field.</summary>
    Password,
    /// <summary>Letters, digits and the characters an e-mail address may hold; no blanks.</summary>
    Email,
    /// <summary>Digits with an optional leading minus.</summary>
    Integer,
    /// <summary>Digits only, shown masked.</summary>
    Pin,
}
