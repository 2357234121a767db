namespace Varesh.Ar;

/// <summary>The simulated AR framework: a virtual site seen by a movable device camera.</summary>
internal static class ArAssembly;
