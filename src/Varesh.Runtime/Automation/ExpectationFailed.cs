namespace Varesh.Runtime.Automation;

/// <summary>The app was not as the script expected (exit code 3). The message says what was seen.</summary>
public sealed class ExpectationFailed(string message) : Exception(message);
