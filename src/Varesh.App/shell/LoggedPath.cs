namespace Varesh.App.Shell;

/// <summary>How the app writes a file path into its log lines: every "/" as "\".</summary>
internal static class LoggedPath
{
    public static string Of(string path) => path.Replace('/', '\\');
}
