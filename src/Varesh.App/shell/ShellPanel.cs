namespace Varesh.App.Shell;

/// <summary>The places of the shell's main panels in <see cref="UIManager.panels"/>.</summary>
public static class ShellPanel
{
    public const int Splash = 0;
    public const int Account = 1;
    public const int Menu = 2;

    /// <summary>No panel of its own: an empty one keeps the place so that the description stays at 4.</summary>
    public const int Reserved = 3;

    public const int Description = 4;
}
