namespace Varesh.Runtime.UI;

/// <summary>A component that shows or holds a text (labels, text fields, buttons). Scripts and dumps read it.</summary>
public interface ITextHolder
{
    string Text { get; }
}
