namespace Varesh.App;

/// <summary>The app's own command-line options, beyond the ones every host shares.</summary>
internal static class AppSettings
{
    public static readonly string[] ValueOptions = ["--server"];

    public const string Usage = """
        --server ORIGIN        content server origin (also VARESH_SERVER)

        """;
}
