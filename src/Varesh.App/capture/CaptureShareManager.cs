namespace Varesh.App.Capture;

/// <summary>What the capture-mode bar asks of a capture mode (photo, GIF, video) when the visitor picks it.</summary>
public abstract class CaptureShareManager : Component
{
    /// <summary>The word a visitor gets once a capture is in the gallery.</summary>
    public const string SavedNote = "Saved to your gallery, in the album Varesh";

    /// <summary>Prepares the mode's panel; called each time the mode is chosen.</summary>
    public abstract void Init();
}
