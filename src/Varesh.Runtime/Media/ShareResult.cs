namespace Varesh.Runtime.Media;

/// <summary>How a share sheet closed.</summary>
public enum ShareResult
{
    /// <summary>The chosen target's tool started.</summary>
    Shared,

    /// <summary>Cancelled, or the chosen tool failed to start.</summary>
    NotShared,

    /// <summary>The sheet cannot tell.</summary>
    Unknown,
}
