namespace Varesh.App.Ar;

/// <summary>The animated hint the AR view shows while it looks for a surface.</summary>
public enum ScanHint
{
    None,

    /// <summary>No surface found yet: move the device.</summary>
    MoveDevice,

    /// <summary>A surface is found: tap it to place the artefact.</summary>
    TapToPlace,
}
