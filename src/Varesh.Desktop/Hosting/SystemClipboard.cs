using Raylib_cs;
using Varesh.Runtime.UI.Events;

namespace Varesh.Desktop.Hosting;

/// <summary>The desktop's clipboard, through the window. Main thread only, while the window is open.</summary>
internal sealed class SystemClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
