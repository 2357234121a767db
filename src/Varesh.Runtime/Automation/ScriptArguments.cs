using System.Globalization;

namespace Varesh.Runtime.Automation;

/// <summary>Argument parsing shared by the runner and the commands components add.</summary>
public static class ScriptArguments
{
    public static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ScriptException($"\"{text}\" is not a number");

    public static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s : throw new ScriptException($"\"{text}\" is not a number of seconds");

    /// <summary>Fails unless there are exactly <paramref name="count"/> words.</summary>
    public static void Expect(IReadOnlyList<string> words, int count, string usage)
    {
        if (words.Count != count) throw new ScriptException($"{usage} (got {words.Count - 1} argument{(words.Count == 2 ? "" : "s")})");
    }
}
