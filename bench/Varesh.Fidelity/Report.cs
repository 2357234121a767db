using System.Globalization;
using System.Text;

namespace Varesh.Fidelity;

/// <summary>
/// One scenario's outcome: both measures and two hints at the cause (how well the silhouettes
/// overlap, how bright ours is against Cycles), or why there are none.
/// </summary>
internal sealed record Outcome(string Name, double Ssim, double Decibels, double Overlap, (double Darker, double Lighter) Brightness, string? Error = null)
{
    public static Outcome Failed(string name, string error) => new(name, double.NaN, double.NaN, double.NaN, (double.NaN, double.NaN), error);

    public bool Measured => Error is null;

    public bool MeetsGoal => Measured && Ssim >= Goals.MinSsim && Decibels <= Goals.MaxDecibels;
}

/// <summary>How close to Cycles every model must come, and the best one.</summary>
internal static class Goals
{
    public const double MinSsim = 0.85;
    public const double MaxDecibels = -16;
    public const double BestDecibels = -22;
}

/// <summary>The bench's table, in markdown.</summary>
internal static class Report
{
    public static string Table(IReadOnlyList<Outcome> outcomes)
    {
        var text = new StringBuilder();
        text.AppendLine(Invariant($"| model | SSIM | dB | silhouette overlap | shadows ours/Cycles | lights ours/Cycles | SSIM ≥ {Goals.MinSsim} and ≤ {Goals.MaxDecibels} dB |"));
        text.AppendLine("|---|---:|---:|---:|---:|---:|---|");
        foreach (var o in outcomes)
        {
            text.AppendLine(o.Measured
                ? Invariant($"| {o.Name} | {o.Ssim:0.000} | {Db(o.Decibels)} | {o.Overlap:0.000} | {o.Brightness.Darker:0.00} | {o.Brightness.Lighter:0.00} | {(o.MeetsGoal ? "pass" : "fail")} |")
                : $"| {o.Name} | – | – | – | – | – | {o.Error!.Replace("|", "\\|", StringComparison.Ordinal)} |");
        }
        var measured = outcomes.Where(o => o.Measured).ToList();
        text.AppendLine();
        if (measured.Count == 0)
        {
            text.AppendLine("Nothing was measured.");
            return text.ToString();
        }
        var best = measured.MinBy(o => o.Decibels)!;
        text.AppendLine(Invariant($"Mean over {measured.Count} of {outcomes.Count}: SSIM {measured.Average(o => o.Ssim):0.000}, {Db(measured.Average(o => Math.Max(o.Decibels, -100)))} dB. ")
            + Invariant($"Best: {best.Name} at {Db(best.Decibels)} dB ({(best.Decibels < Goals.BestDecibels ? "under" : "not under")} {Goals.BestDecibels} dB). ")
            + $"Models meeting the goal: {measured.Count(o => o.MeetsGoal)} of {outcomes.Count}.");
        return text.ToString();
    }

    public static string Db(double decibels) => double.IsNegativeInfinity(decibels) ? "−∞" : Invariant($"{decibels:0.0}");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
