using System.Globalization;

namespace Varesh.Desktop.Studio;

/// <summary>The command line of <c>varesh render</c>: everything after the verb.</summary>
public static class RenderArguments
{
    public const string Usage = """
        Usage: varesh render MODEL --out FILE.png [options]

        Renders one model alone (.glb, .gltf with its files beside it, or .mdlpak) into a PNG.
        Needs a display (Xvfb will do); no window shows. The camera works as the web's model
        viewer's does, in glTF's space (+y up, the model's front toward +z), in degrees and in
        the model's own metres.

          --out FILE.png                    where the picture goes (required)
          --size W H                        pixels, 1 to 8192 each            768 768
          --orbit THETA PHI RADIUS          THETA about +y from +z, PHI down  0 75 auto
                                            from +y, RADIUS metres from the
                                            target
          --target X Y Z                    the point looked at               auto auto auto
          --fov DEG                         vertical field of view            auto
          --environment FILE.hdr            equirectangular Radiance map to   the studio light
                                            light the model with
          --exposure E                      multiplies the light              1
          --tone-mapping neutral|none       Khronos PBR Neutral, or clamped   neutral
          --background transparent|RRGGBB   what is behind the model          transparent
          --animation NAME                  pose the model with one of its    the one it plays
                                            animations (unnamed ones are      when placed
                                            animation0, animation1, ...)
          --time SECONDS                    how far into the animation        0

        Any orbit, target or fov value may be "auto". RADIUS auto is 105 % of the distance at
        which the model's bounding sphere fills a 30° view; the target, the centre of its
        bounding box (of the model as posed); the field of view, 30° high, widened on a picture
        narrower than the model.
        Exit codes: 0 written; 1 the model, the environment, the display or the file failed;
        2 a bad option.
        """;

    /// <summary>The options, or null when help was asked for.</summary>
    /// <exception cref="FormatException">A bad or missing option, with a one-line message.</exception>
    public static StudioOptions? Parse(IReadOnlyList<string> args)
    {
        string? model = null;
        string? output = null;
        var options = new StudioOptions { Model = "", Output = "" };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return null;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                if (model is not null) throw new FormatException($"one model at a time: \"{model}\" and \"{arg}\" were both given");
                model = arg;
                continue;
            }
            if (!seen.Add(arg)) throw new FormatException($"{arg} is given twice");
            string[] Values(int count, string what)
            {
                if (i + count >= args.Count || args.Skip(i + 1).Take(count).Any(v => v.StartsWith("--", StringComparison.Ordinal)))
                    throw new FormatException($"{arg} needs {what}");
                var values = args.Skip(i + 1).Take(count).ToArray();
                i += count;
                return values;
            }
            switch (arg)
            {
                case "--out":
                    output = Values(1, "a file name")[0];
                    break;
                case "--size":
                    var size = Values(2, "a width and a height in pixels").Select(v => Size(arg, v)).ToArray();
                    options = options with { Width = size[0], Height = size[1] };
                    break;
                case "--orbit":
                    var orbit = Values(3, "THETA PHI RADIUS (degrees, degrees, metres)");
                    var phi = Number(arg, orbit[1], auto: true);
                    var radius = Number(arg, orbit[2], auto: true);
                    if (phi is < 0 or > 180) throw new FormatException($"{arg}: PHI is {orbit[1]}, not between 0 and 180 degrees");
                    if (radius <= 0) throw new FormatException($"{arg}: RADIUS is {orbit[2]}, not above 0");
                    options = options with { Theta = Number(arg, orbit[0], auto: true), Phi = phi, Radius = radius };
                    break;
                case "--target":
                    var target = Values(3, "X Y Z in metres").Select(v => Number(arg, v, auto: true)).ToArray();
                    options = options with { TargetX = target[0], TargetY = target[1], TargetZ = target[2] };
                    break;
                case "--fov":
                    var fovText = Values(1, "a vertical field of view in degrees")[0];
                    var fov = Number(arg, fovText, auto: true);
                    if (fov is <= 0 or >= 180) throw new FormatException($"{arg} is {fovText}, not between 0 and 180 degrees");
                    options = options with { FieldOfView = fov };
                    break;
                case "--environment":
                    options = options with { Environment = Values(1, "an .hdr file")[0] };
                    break;
                case "--exposure":
                    var exposureText = Values(1, "a number")[0];
                    var exposure = Number(arg, exposureText, auto: false)!.Value;
                    if (exposure < 0) throw new FormatException($"{arg} is {exposureText}, below 0");
                    options = options with { Exposure = exposure };
                    break;
                case "--tone-mapping":
                    options = options with
                    {
                        ToneMapping = Values(1, "neutral or none")[0] switch
                        {
                            "neutral" => ToneMapping.Neutral,
                            "none" => ToneMapping.None,
                            var other => throw new FormatException($"{arg} is \"{other}\", not neutral or none"),
                        },
                    };
                    break;
                case "--background":
                    options = options with { Background = Background(arg, Values(1, "transparent or a colour RRGGBB")[0]) };
                    break;
                case "--animation":
                    options = options with { Animation = Values(1, "an animation's name")[0] };
                    break;
                case "--time":
                    var timeText = Values(1, "a number of seconds")[0];
                    var time = Number(arg, timeText, auto: false)!.Value;
                    if (time < 0) throw new FormatException($"{arg} is {timeText}, below 0");
                    options = options with { Time = time };
                    break;
                default:
                    throw new FormatException($"there is no option {arg} (see varesh render --help)");
            }
        }
        if (model is null) throw new FormatException("no model was given (see varesh render --help)");
        if (output is null) throw new FormatException("--out FILE.png is needed");
        return options with { Model = model, Output = output };
    }

    private static int Size(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= StudioOptions.MaxSize
            ? n
            : throw new FormatException($"{option}: \"{text}\" is not a whole number of pixels from 1 to {StudioOptions.MaxSize}");

    /// <summary>A finite number; null for "auto" where that is allowed.</summary>
    private static float? Number(string option, string text, bool auto)
    {
        if (auto && text == "auto") return null;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{option}: \"{text}\" is not a number{(auto ? " or auto" : "")}");
    }

    private static Rgba Background(string option, string text)
    {
        if (text == "transparent") return Rgba.Transparent;
        var hex = text.StartsWith('#') ? text[1..] : text;
        return hex.Length == 6 && hex.All(char.IsAsciiHexDigit)
            ? Rgba.Hex(hex)
            : throw new FormatException($"{option} is \"{text}\", not transparent or a colour RRGGBB");
    }
}
