namespace Varesh.Server.Accounts.Limits;

/// <param name="Closes">When the window ends and the count starts again from zero.</param>
public readonly record struct WindowCount(int Count, DateTimeOffset Closes);
