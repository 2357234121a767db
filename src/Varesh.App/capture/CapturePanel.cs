namespace Varesh.App.Capture;

/// <summary>
/// One capture mode's panel: its objects, and which of them each phase shows. Showing a phase
/// sets every part, so the screen never depends on the road that led to the phase.
/// </summary>
public sealed class CapturePanel(Func<CapturePhase, CaptureParts> shownIn, params (CaptureParts Part, SceneObject Object)[] parts)
{
    public void Show(CapturePhase phase)
    {
        var shown = shownIn(phase);
        foreach (var (part, obj) in parts) obj.SetActive(shown.HasFlag(part));
    }
}
