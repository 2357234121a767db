namespace Varesh.Server.Accounts.Limits;

/// <param name="Taken">Whether the count was made; false when the window was full.</param>
/// <param name="Window">The window's count with this one included, or its full count when refused.</param>
public readonly record struct LimitReservation(bool Taken, WindowCount Window);
