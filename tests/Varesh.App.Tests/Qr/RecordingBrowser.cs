using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Qr;

/// <summary>A browser that only notes what it was asked to open.</summary>
internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public bool Open(string address, out string refusal)
    {
        Opened.Add(address);
        refusal = "";
        return true;
    }
}
