using System.Diagnostics.CodeAnalysis;

namespace Varesh.Content;

/// <summary>The outcome of reading a file or a buffer: what was read, or why nothing was.</summary>
public sealed class ReadResult<T> where T : class
{
    private ReadResult(T? value, string? failure, IReadOnlyList<string>? warnings = null)
    {
        Value = value;
        Failure = failure;
        Warnings = warnings ?? [];
    }

    public T? Value { get; }

    /// <summary>Why nothing came back; null on success.</summary>
    public string? Failure { get; }

    /// <summary>What was read but not as the file gave it (a value clamped, a part left out), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    public bool Succeeded => Value is not null;

    internal static ReadResult<T> Success(T value, IReadOnlyList<string>? warnings = null) => new(value, null, warnings);

    internal static ReadResult<T> Failed(string reason) => new(null, reason);

    public override string ToString() => Succeeded ? $"read: {Value}" : $"not read: {Failure}";
}
