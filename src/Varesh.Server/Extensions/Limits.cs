namespace Varesh.Server.Extensions;

internal static class Limits
{
    /// <summary>No request needs more: the largest form is five short fields.</summary>
    public const int MaxRequestBodyBytes = 16 * 1024;
}
