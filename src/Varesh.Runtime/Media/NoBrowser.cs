namespace Varesh.Runtime.Media;

/// <summary>The browser of a run that has none (tests, until start-up installs the system's): it logs what it would open.</summary>
internal sealed class NoBrowser(Engine engine) : IBrowser
{
    public bool Open(string address, out string refusal)
    {
        if (!WebAddress.IsOpenable(address, out _, out refusal)) return false;
        engine.Log.Warning("No browser on this machine to open " + address);
        refusal = "there is no browser here";
        return false;
    }
}
