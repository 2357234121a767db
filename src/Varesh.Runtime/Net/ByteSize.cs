using System.Globalization;

namespace Varesh.Runtime.Net;

internal static class ByteSize
{
    public const long MiB = 1024 * 1024;

    public static string Format(long bytes) => bytes % MiB == 0 && bytes > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / MiB} MiB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");
}
