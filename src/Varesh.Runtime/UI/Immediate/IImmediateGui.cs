namespace Varesh.Runtime.UI.Immediate;

/// <summary>
/// A component that draws controls of its own each frame. <see cref="OnImmediateGui"/> runs
/// once per frame while the component is active and enabled, on the main thread, right after
/// input is latched and the retained UI has had it (before per-frame callbacks); what it draws
/// shows over all other UI.
/// </summary>
public interface IImmediateGui
{
    void OnImmediateGui(ImmediateGui gui);
}
