namespace Varesh.App.Capture;

/// <summary>What the capture-mode bar asks of a capture mode (photo, GIF, video) when the visitor picks it.</summary>
public abstract class CaptureShareManager : Component
{
    /// <summary>Prepares the mode's panel; called each time the mode is chosen.</summary>
    public abstract void Init();
}
