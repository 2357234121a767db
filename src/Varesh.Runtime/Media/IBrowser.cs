namespace Varesh.Runtime.Media;

/// <summary>Opens web addresses in the system's browser. Called on the main thread; it never waits for the browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Opens <paramref name="address"/> when it is an absolute http or https address and says
    /// whether it was handed on; anything else is refused, with the reason in <paramref name="refusal"/>.
    /// </summary>
    bool Open(string address, out string refusal);
}
