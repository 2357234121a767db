using System.Collections.Concurrent;

namespace Varesh.Server.Accounts;

/// <summary>
/// How many account requests an instance works on at once. Past the bound the next are answered
/// 503 at once, so a burst of sign-ins can neither queue for the database nor take the threads
/// the product list and the files need. A quarter of the room is kept for addresses that have
/// signed in through this instance lately, so a flood does not crowd out the owners.
/// </summary>
public sealed class AccountAdmission(int capacity)
{
    private const int RememberedAddresses = 100_000;

    private readonly ConcurrentDictionary<string, byte> _signedIn = new(StringComparer.Ordinal);
    private int _inFlight;

    public int Capacity { get; } = Math.Max(1, capacity);

    /// <summary>Account requests being worked on now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Takes a place; false when there is none for this address. A place taken is given back with <see cref="Leave"/>.</summary>
    public bool TryEnter(string client)
    {
        var room = _signedIn.ContainsKey(client) ? Capacity : Capacity - Capacity / 4;
        if (Interlocked.Increment(ref _inFlight) <= room) return true;
        Interlocked.Decrement(ref _inFlight);
        return false;
    }

    public void Leave() => Interlocked.Decrement(ref _inFlight);

    /// <summary>An address signed in: it gets the kept room from now on.</summary>
    public void SignedIn(string client)
    {
        // A rough bound on memory: forgetting everyone at once only costs them the kept room for a while.
        if (_signedIn.Count >= RememberedAddresses) _signedIn.Clear();
        _signedIn.TryAdd(client, 0);
    }
}
