namespace Varesh.App.Ar;

/// <summary>
/// The AR view's scanning hints, written in one place: the move-the-device and the tap-to-place
/// hints never show together, and the time-exceeded instruction, once up, stays until the view
/// closes. The objects are the AR manager's, wired by the scene.
/// </summary>
public sealed class ScanHints(ARManager ar)
{
    /// <summary>Which of the two animated hints shows; <see cref="ScanHint.None"/> before the session and once the model is placed.</summary>
    public ScanHint Shown { get; private set; }

    public bool TimeExceededShown => ar.timeExceededInstruction.ActiveSelf;

    public void Show(ScanHint hint)
    {
        Shown = hint;
        ar.moveDeviceAnimObject.SetActive(hint == ScanHint.MoveDevice);
        ar.tapToPlaceAnimObject.SetActive(hint == ScanHint.TapToPlace);
    }

    public void ShowTimeExceeded() => ar.timeExceededInstruction.SetActive(true);

    /// <summary>The view's start: no hint at all.</summary>
    public void HideAll()
    {
        Show(ScanHint.None);
        ar.timeExceededInstruction.SetActive(false);
    }
}
