namespace Varesh.App.Capture;

/// <summary>Where a capture mode is; its panel shows what the phase says (<see cref="CapturePanel"/>).</summary>
public enum CapturePhase
{
    /// <summary>The capture control and the back button.</summary>
    Idle,

    /// <summary>The photo's grabbed frame, the GIF's three seconds, the video's recording.</summary>
    Capturing,

    /// <summary>The file is being made: the GIF's encoding, the video's finishing.</summary>
    Processing,

    /// <summary>The capture shown, with save, share and cancel.</summary>
    Preview,

    /// <summary>The photo was shared: its preview stays under the back button until the reset.</summary>
    Shared,

    /// <summary>Back to the capture-mode hub: nothing of the mode shows.</summary>
    Left,
}
