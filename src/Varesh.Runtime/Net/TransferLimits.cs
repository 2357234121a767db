namespace Varesh.Runtime.Net;

/// <summary>What one transfer may take, fixed when the request is sent.</summary>
internal readonly record struct TransferLimits(long MaxBodyBytes, TimeSpan FirstByteTimeout, TimeSpan StallTimeout, int MaxPictureSide);
