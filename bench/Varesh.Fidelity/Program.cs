using Varesh.Content.Imaging;
using Varesh.Content.Storage;
using Varesh.Fidelity;

// bench/fidelity/run.sh is the usual way in; it finds Blender and the built app and passes them.
const string Usage = """
    usage: Varesh.Fidelity run --scenarios FILE --models DIR --environment FILE.hdr --varesh APP
                               --blender PROGRAM --script cycles_render.py --cache DIR --out DIR [--only NAME]
           Varesh.Fidelity compare OURS.png CYCLES.png [--picture SIDE-BY-SIDE.png]
    """;

try
{
    return args switch
    {
        ["run", .. var rest] => Run(Options(rest)),
        ["compare", var ours, var cycles] => Compare(ours, cycles, null),
        ["compare", var ours, var cycles, "--picture", var picture] => Compare(ours, cycles, picture),
        _ => Fail(Usage),
    };
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
{
    return Fail($"Varesh.Fidelity: {e.Message}");
}

static int Run(Dictionary<string, string> options)
{
    string Need(string name) => options.TryGetValue(name, out var value) ? value : throw new ArgumentException($"--{name} is needed");
    var scenariosFile = Need("scenarios");
    var scenarios = Scenario.ParseAll(File.ReadAllText(scenariosFile), scenariosFile);
    if (options.TryGetValue("only", out var only)) scenarios = [.. scenarios.Where(s => s.Name == only)];
    var output = Need("out");
    Directory.CreateDirectory(output);
    var environment = Path.GetFullPath(Need("environment"));
    var cycles = new CyclesRenders(Need("blender"), Path.GetFullPath(Need("script")), environment, Need("cache"));
    var ours = new OurRenders(Need("varesh"), environment, output);
    var outcomes = new List<Outcome>();
    foreach (var scenario in scenarios)
    {
        var outcome = RunOne(scenario, Path.GetFullPath(Path.Combine(Need("models"), scenario.Model)), cycles, ours, output);
        Console.WriteLine(outcome.Measured ? $"{scenario.Name}: SSIM {outcome.Ssim:0.000}, {Report.Db(outcome.Decibels)} dB, silhouette overlap {outcome.Overlap:0.000}, brightness {outcome.Brightness.Darker:0.00} (darker half), {outcome.Brightness.Lighter:0.00} (lighter)" : $"{scenario.Name}: {outcome.Error}");
        outcomes.Add(outcome);
    }
    var table = Report.Table(outcomes);
    AtomicFile.WriteAllText(Path.Combine(output, "table.md"), table);
    Console.WriteLine();
    Console.Write(table);
    return outcomes.All(o => o.Measured) ? 0 : 1;
}

static Outcome RunOne(Scenario scenario, string model, CyclesRenders cycles, OurRenders ours, string output)
{
    if (!File.Exists(model)) return Outcome.Failed(scenario.Name, $"{model} is missing");
    if (cycles.Render(scenario, model, out var error) is not { } reference) return Outcome.Failed(scenario.Name, error);
    // Beside ours, so the pair can be looked at without the cache's digests.
    File.Copy(reference, Path.Combine(output, $"{scenario.Name}.cycles.png"), overwrite: true);
    if (ours.Render(scenario, model, out error) is not { } candidate) return Outcome.Failed(scenario.Name, error);
    return Measure(scenario.Name, candidate, reference, Path.Combine(output, $"{scenario.Name}.png"));
}

static int Compare(string ours, string cycles, string? picture)
{
    var outcome = Measure(Path.GetFileNameWithoutExtension(ours), ours, cycles, picture);
    Console.WriteLine(outcome.Measured ? $"SSIM {outcome.Ssim:0.0000}, {Report.Db(outcome.Decibels)} dB, silhouette overlap {outcome.Overlap:0.0000}, brightness ours/Cycles {outcome.Brightness.Darker:0.000} over the reference's darker half, {outcome.Brightness.Lighter:0.000} over its lighter" : outcome.Error);
    return outcome.Measured ? 0 : 1;
}

static Outcome Measure(string name, string candidatePath, string referencePath, string? picturePath)
{
    if (Load(candidatePath, out var error) is not { } candidate) return Outcome.Failed(name, error);
    if (Load(referencePath, out error) is not { } reference) return Outcome.Failed(name, error);
    if (candidate.Width != reference.Width || candidate.Height != reference.Height)
        return Outcome.Failed(name, $"ours is {candidate.Width} × {candidate.Height}, Cycles' {reference.Width} × {reference.Height}");
    if (!candidate.Drawn.Contains(true)) return Outcome.Failed(name, "our render is empty");
    if (picturePath is not null) AtomicFile.WriteAllBytes(picturePath, PictureCodec.EncodePng(SideBySide.Compose(candidate, reference)));
    return new Outcome(name, Ssim.Over(candidate, reference), ColourDelta.Decibels(candidate, reference), OnWhite.Overlap(candidate, reference), OnWhite.Brightness(candidate, reference));
}

static OnWhite? Load(string path, out string error)
{
    if (!PictureCodec.TryDecode(File.ReadAllBytes(path), out var picture, out error))
    {
        error = $"{path}: {error}";
        return null;
    }
    return OnWhite.From(picture);
}

static Dictionary<string, string> Options(string[] rest)
{
    var options = new Dictionary<string, string>();
    for (var i = 0; i < rest.Length; i += 2)
    {
        if (!rest[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= rest.Length)
            throw new ArgumentException($"\"{rest[i]}\" is not an option with a value");
        options[rest[i][2..]] = rest[i + 1];
    }
    return options;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
