namespace Varesh.Runtime.UI.Events;

/// <summary>Where text fields copy to and paste from. The desktop host backs it with the system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
