namespace Varesh.Server.Admin;

/// <summary>A command line that does not say what to do; answered with the usage text and exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
