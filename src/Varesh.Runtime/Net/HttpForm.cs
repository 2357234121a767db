namespace Varesh.Runtime.Net;

/// <summary>
/// A URL-encoded form (application/x-www-form-urlencoded). Fields are sent in the order they
/// were added; a name may repeat. A request takes a copy when it is made, so later changes
/// to the form do not reach it.
/// </summary>
public sealed class HttpForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void Add(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? ""));
    }

    internal KeyValuePair<string, string>[] Snapshot() => [.. _fields];
}
