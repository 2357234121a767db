namespace Varesh.Desktop.Tests.Support;

/// <summary>A theory that needs a display, skipped like <see cref="DisplayFactAttribute"/> without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: run scripts/test.sh, which starts Xvfb when there is none.";
    }
}
