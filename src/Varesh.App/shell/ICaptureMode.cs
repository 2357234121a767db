namespace Varesh.App.Shell;

/// <summary>A capture mode of the AR view (photo, GIF or video) that the capture-mode bar opens; the capture folder supplies them.</summary>
public interface ICaptureMode
{
    /// <summary>The mode's panel is shown: its controls return to their idle state.</summary>
    void Init();
}
