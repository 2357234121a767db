namespace Varesh.Desktop.Tests.Support;

/// <summary>A test that opens a window. Without a display it is skipped; scripts/test.sh starts Xvfb so it never is there.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: run scripts/test.sh, which starts Xvfb when there is none.";
    }
}
