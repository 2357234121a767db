namespace Varesh.Runtime.Automation;

/// <summary>A script that cannot run as written: an unknown command, a missing or malformed argument (exit code 2).</summary>
public sealed class ScriptException(string message) : Exception(message);
