namespace Varesh.Runtime.Net;

/// <summary>A reply body went past the size a request accepts.</summary>
internal sealed class BodyTooLargeException(long limit)
    : Exception($"The reply is larger than {ByteSize.Format(limit)}, the most this request accepts")
{
    public long Limit { get; } = limit;
}
