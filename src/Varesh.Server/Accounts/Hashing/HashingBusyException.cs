namespace Varesh.Server.Accounts.Hashing;

/// <summary>Every hashing thread is busy and the queue is full: the request is answered 503 at once.</summary>
public sealed class HashingBusyException() : Exception("Every password hashing thread is busy and the queue is full.");
