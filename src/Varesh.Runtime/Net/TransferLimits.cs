namespace Varesh.Runtime.Net;

/// <summary>What one transfer may take, fixed when the request is sent.</summary>
internal readonly record struct TransferLimits(long MaxBodyBytes, TimeSpan FirstByteTimeout, TimeSpan StallTimeout, int MaxPictureSide)
{
    /// <summary>A picture larger than this a side is decoded shrunk to it.</summary>
    public int DecodeSide { get; init; } = Varesh.Content.Imaging.PictureCodec.MaxSide;
}
