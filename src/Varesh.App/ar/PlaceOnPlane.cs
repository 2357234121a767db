using Varesh.Runtime.Scenes;

namespace Varesh.App.Ar;

/// <summary>Places the current product's model on a detected surface in the AR view.</summary>
public sealed class PlaceOnPlane : Component
{
    /// <summary>The source of the placed copy; the package loader replaces it with the product's model. Kept inactive: it is never drawn itself.</summary>
    public SceneObject? modelToPlace { get; set; }
}
