using System.Globalization;

namespace Varesh.Fidelity;

/// <summary>
/// One view of one model: the picture size, model-viewer's orbit camera in glTF space (theta
/// the azimuth about +Y from +Z, phi the polar angle from +Y, in degrees; radius and target in
/// the model's metres; a vertical field of view) and the exposure. Both renderers take these
/// as the same options.
/// </summary>
internal sealed record Scenario(
    string Name, string Model, int Width, int Height,
    double Theta, double Phi, double Radius, double TargetX, double TargetY, double TargetZ,
    double Fov, double Exposure)
{
    private const int Fields = 12;

    /// <summary>The options both `varesh render` and the Cycles script take for this view.</summary>
    public IReadOnlyList<string> ViewArguments() =>
    [
        "--size", Text(Width), Text(Height),
        "--orbit", Text(Theta), Text(Phi), Text(Radius),
        "--target", Text(TargetX), Text(TargetY), Text(TargetZ),
        "--fov", Text(Fov),
        "--exposure", Text(Exposure),
    ];

    /// <summary>
    /// Scenarios one a line, fields apart by blanks, "#" starting a comment: name, model (a path
    /// under the models folder), width, height, theta, phi, radius, target x, y, z, fov, exposure.
    /// </summary>
    public static IReadOnlyList<Scenario> ParseAll(string text, string source)
    {
        var scenarios = new List<Scenario>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var content = lines[n].Split('#')[0];
            var f = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            var where = $"{source}:{n + 1}";
            if (f.Length != Fields) throw new FormatException($"{where}: {f.Length} fields where a scenario has {Fields}");
            var scenario = new Scenario(
                f[0], f[1], Whole(f[2], where), Whole(f[3], where),
                Real(f[4], where), Real(f[5], where), Real(f[6], where),
                Real(f[7], where), Real(f[8], where), Real(f[9], where),
                Real(f[10], where), Real(f[11], where));
            if (scenario.Width is < 8 or > 4096 || scenario.Height is < 8 or > 4096)
                throw new FormatException($"{where}: the size must be 8 to 4096 pixels a side");
            if (scenario.Radius <= 0 || scenario.Fov is <= 0 or >= 180 || scenario.Exposure <= 0)
                throw new FormatException($"{where}: the radius and exposure must be positive and the fov between 0 and 180 degrees");
            if (Path.IsPathRooted(scenario.Model) || scenario.Model.Split('/', '\\').Contains(".."))
                throw new FormatException($"{where}: the model must lie under the models folder");
            if (scenarios.Any(s => s.Name == scenario.Name)) throw new FormatException($"{where}: a second scenario named {scenario.Name}");
            scenarios.Add(scenario);
        }
        return scenarios;
    }

    private static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static int Whole(string field, string where) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : throw new FormatException($"{where}: \"{field}\" is not a whole number");

    private static double Real(string field, string where) =>
        double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value : throw new FormatException($"{where}: \"{field}\" is not a number");
}
