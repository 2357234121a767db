namespace Varesh.Fidelity;

/// <summary>
/// Our renders of the scenarios: `varesh render` with linear output clamped (no tone mapping,
/// as Blender's "Standard" view) over a transparent background.
/// </summary>
internal sealed class OurRenders(string varesh, string environment, string output)
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    public string? Render(Scenario scenario, string model, out string error)
    {
        var path = Path.Combine(output, $"{scenario.Name}.ours.png");
        File.Delete(path);
        List<string> arguments =
        [
            "render", model, "--out", path, "--environment", environment,
            "--tone-mapping", "none", "--background", "transparent", .. scenario.ViewArguments(),
        ];
        // A built app is a .dll the dotnet host runs; anything else is run as it is.
        var result = varesh.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? Tool.Run("dotnet", [varesh, .. arguments], s_timeout)
            : Tool.Run(varesh, arguments, s_timeout);
        error = "";
        if (result.ExitCode == 0 && File.Exists(path)) return path;
        error = $"varesh render failed ({Tool.LastLine(result.Output)})";
        return null;
    }
}
