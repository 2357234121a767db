namespace Varesh.Runtime.Hosting;

/// <summary>Draws a frame. The desktop host supplies one; headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the active scene; called in the frame's drawing phase.</summary>
    void Draw(Engine engine);

    /// <summary>Writes the last drawn frame as a PNG of the whole canvas.</summary>
    void SaveScreenshot(string path);
}
