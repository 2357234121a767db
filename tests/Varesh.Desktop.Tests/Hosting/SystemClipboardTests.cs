/*
 * Sets text on the system clipboard and reads it back in one call on the window thread; the dash
 * and accented letters would show a lossy encoding.
 */
using Varesh.Desktop.Hosting;

namespace Varesh.Desktop.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class SystemClipboardTests(WindowThread window)
{
    [DisplayFact]
    public void TextCopiedComesBackWhenPasted()
    {
        var pasted = window.Run(() =>
        {
            var clipboard = new SystemClipboard();
            clipboard.SetText("Ada Lovelace — ünïcode");
            return clipboard.GetText();
        });

        Assert.Equal("Ada Lovelace — ünïcode", pasted);
    }
}
