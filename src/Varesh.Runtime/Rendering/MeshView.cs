using Varesh.Content.Models;

namespace Varesh.Runtime.Rendering;

/// <summary>
/// Draws a mesh at its object's place in 3D. An object may carry several (one per part of a
/// model); hosts draw those of active objects only.
/// </summary>
public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Where the mesh is skinned or morphed, how it stands now; null for a rigid mesh.</summary>
    public MeshPose? Pose { get; set; }

    /// <summary>The mesh to draw now: the posed one where there is a pose.</summary>
    public Mesh? Drawn => Pose?.Deformed ?? Mesh;
}
