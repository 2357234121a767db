using System.Globalization;

namespace Varesh.Benchmarks;

/// <summary>This process's own figures as Linux gives them in /proc/self/status.</summary>
internal static class ProcessStatus
{
    /// <summary>A figure such as VmRSS or VmHWM, in KiB; null where the file has no such line.</summary>
    public static long? Kib(string field)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return line is null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
