namespace Varesh.Runtime.Net;

/// <summary>Where a successful reply's body goes.</summary>
internal enum BodyTarget
{
    /// <summary>Kept in memory as bytes (and text on demand).</summary>
    Memory,

    /// <summary>Kept in memory and decoded into a picture off the main thread.</summary>
    Picture,

    /// <summary>Streamed into a file, replacing it atomically.</summary>
    File,
}
