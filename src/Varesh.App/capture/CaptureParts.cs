namespace Varesh.App.Capture;

/// <summary>The parts of a capture mode's panel that its phases show or hide.</summary>
[Flags]
public enum CaptureParts
{
    None = 0,
    Control = 1,
    Back = 2,
    PostButtons = 4,
    Preview = 8,
    Watermark = 16,
    Processing = 32,
    Indicator = 64,
}
