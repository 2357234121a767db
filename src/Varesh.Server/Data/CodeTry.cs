namespace Varesh.Server.Data;

/// <summary>One counted try at an account's live code: the code, and the try's number (1 for the first).</summary>
public sealed record CodeTry(ResetCode Code, int Number);
