using System.Diagnostics.CodeAnalysis;

namespace Varesh.Content;

/// <summary>The outcome of reading a file or a buffer: what was read, or why nothing was.</summary>
public sealed class ReadResult<T> where T : class
{
    private ReadResult(T? value, string? failure)
    {
        Value = value;
        Failure = failure;
    }

    public T? Value { get; }

    /// <summary>Why nothing came back; null on success.</summary>
    public string? Failure { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    public bool Succeeded => Value is not null;

    internal static ReadResult<T> Success(T value) => new(value, null);

    internal static ReadResult<T> Failed(string reason) => new(null, reason);

    public override string ToString() => Succeeded ? $"read: {Value}" : $"not read: {Failure}";
}
