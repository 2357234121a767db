namespace Varesh.App.Tests.Support;

/// <summary>A test that draws in a window: skipped without a display (scripts/test.sh starts Xvfb when there is none).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: run scripts/test.sh, which starts Xvfb when there is none.";
    }
}
