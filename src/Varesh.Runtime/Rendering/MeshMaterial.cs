using Varesh.Runtime.Imaging;

namespace Varesh.Runtime.Rendering;

/// <summary>How a mesh's surface looks: a base colour, times a texture when it has one.</summary>
public sealed record MeshMaterial
{
    public Rgba BaseColor { get; init; } = Rgba.White;

    public Picture? Texture { get; init; }

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Ignores the light: drawn in its own colour.</summary>
    public bool Unlit { get; init; }
}
