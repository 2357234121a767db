/*
 * Turns command-line arguments into an immutable set of launch settings. Parse starts from the
 * defaults and replaces one property per recognised option, so a repeated option keeps its last
 * value. ToEngineOptions then passes on only the directories and the time step; script, scene,
 * help and extras are left for the caller to act on.
 */
using System.Globalization;

namespace Varesh.Runtime.Hosting;

/// <summary>The command line shared by every host. Programs may accept more value options (<see cref="Extras"/>).</summary>
public sealed record LaunchOptions
{
    public string DataDirectory { get; init; } = Varesh.Content.Storage.DataPaths.DefaultDataDirectory();

    public string ContentDirectory { get; init; } = Varesh.Content.Storage.DataPaths.DefaultContentDirectory();

    public bool Headless { get; init; }

    /// <summary>
    /// Null when the option was not given; ToEngineOptions then picks the step.
    /// </summary>
    public double? FixedStep { get; init; }

    /// <summary>A script file, "-" for standard input, or null.</summary>
    public string? Script { get; init; }

    public string? Scene { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// Keyed by the option as typed, dashes included.
    /// </summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();

    public const string Usage = """
        --data-dir DIR         the private data directory (default $XDG_DATA_HOME/varesh)
        --content-dir DIR      the read-only shipped content (default content/ beside the executable)
        --headless             no window; a virtual clock
        --fixed-step SECONDS   app time per frame, for deterministic runs (headless default 1/60)
        --script FILE          run an automation script; - reads standard input as it arrives
        --scene NAME           start another registered scene
        --help                 this text
        """;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a readable message on a bad command line.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? extraValueOptions = null)
    {
        var options = new LaunchOptions();
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own i past the value, so the value is not read again as an
            // option.
            string Value()
            {
                // A following option is not swallowed as a value: "--script --headless" throws,
                // while "--script -" passes because a single dash does not start with "--".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-")
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": options = options with { DataDirectory = Value() }; break;
                case "--content-dir": options = options with { ContentDirectory = Value() }; break;
                case "--headless": options = options with { Headless = true }; break;
                case "--script": options = options with { Script = Value() }; break;
                case "--scene": options = options with { Scene = Value() }; break;
                // Parsing goes on after this, so a bad option later in the line still throws.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--fixed-step":
                    var text = Value();
                    // Invariant culture makes 0.02 read the same under every locale. Zero and
                    // negative steps are refused here, as FrameClock would throw on them later; 1
                    // itself is allowed.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || step <= 0 || step > 1)
                        throw new FormatException($"--fixed-step wants seconds between 0 and 1, not \"{text}\".");
                    options = options with { FixedStep = step };
                    break;
                default:
                    // Extra names are consulted only after the built-in ones, so an extra cannot
                    // replace a built-in option. With no list given, an unrecognised argument
                    // throws.
                    if (extraValueOptions?.Contains(arg) == true) { extras[arg] = Value(); break; }
                    throw new FormatException($"Unknown option \"{arg}\". Try --help.");
            }
        }
        return options with { Extras = extras };
    }

    /// <summary>
    /// An explicit step wins with or without a window. Otherwise headless gets 1/60 and a windowed
    /// run gets null, which makes FrameClock follow the wall clock.
    /// </summary>
    public EngineOptions ToEngineOptions() => new()
    {
        DataDirectory = DataDirectory,
        ContentDirectory = ContentDirectory,
        // Headless runs are always on the virtual clock.
        FixedStep = FixedStep ?? (Headless ? 1.0 / 60 : null),
    };
}
