using System.Diagnostics;

namespace Varesh.Runtime.UI.Text;

/// <summary>
/// Finds the font files the UI measures text with. Hosts load the same files, so what they
/// draw lines up with the carets, wrapping and ellipses worked out here.
/// </summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    private static readonly string[] FallbackRegular = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    private static readonly string[] FallbackBold = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];
    private static readonly Lazy<string?> Regular = new(() => Locate($"{Family}", FallbackRegular));
    private static readonly Lazy<string?> Bold = new(() => Locate($"{Family}:bold", FallbackBold));

    /// <summary>The TrueType file of the face, or null when this machine has none (text is then measured approximately).</summary>
    public static string? Find(FontWeight weight) => weight == FontWeight.Bold ? Bold.Value : Regular.Value;

    private static string? Locate(string pattern, string[] fallbacks)
    {
        var matched = AskFontconfig(pattern);
        if (matched is not null && IsTrueType(matched)) return matched;
        foreach (var path in fallbacks)
            if (File.Exists(path)) return path;
        return null;
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>Runs once per face at first use; a missing fc-match is not an error.</summary>
    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
#pragma warning disable RS0030 // its output has been read to the end, so fc-match has finished
            process.WaitForExit();
#pragma warning restore RS0030
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
