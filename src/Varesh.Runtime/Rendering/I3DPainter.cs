using Varesh.Content.Models;

namespace Varesh.Runtime.Rendering;

/// <summary>
/// The host's 3D drawing calls, available during <see cref="I3DScene.Draw"/> while a render
/// target is bound. Space is the scene's: left-handed, x right, y up, z forward, in metres.
/// The target was cleared to its clear colour before the call.
/// </summary>
public interface I3DPainter
{
    /// <summary>The target's size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Fills the whole target with a picture (a camera feed behind the 3D), stretched to fit.</summary>
    void DrawBackdrop(Picture picture);

    /// <summary>
    /// Says whether the meshes drawn next are the scene's backdrop (the AR view's stand-in for a
    /// camera picture): a host may light them more cheaply, by diffuse light alone.
    /// </summary>
    void SetBackdrop(bool backdrop)
    {
    }

    /// <summary>
    /// Says that the layer of the frame about to be drawn (the backdrop and what lies on it) is the
    /// one <paramref name="key"/> names, under the camera, light and tone mapping in force now.
    /// True: the painter put back its picture of that same layer, kept by <see cref="KeepLayer"/>,
    /// and the scene draws only what stands in front of it, saying where with <see cref="DrawWithin"/>.
    /// </summary>
    bool RestoreLayer(ulong key) => false;

    /// <summary>The layer <paramref name="key"/> names is drawn: a painter may keep its picture for a later frame that shows the same.</summary>
    void KeepLayer(ulong key)
    {
    }

    /// <summary>Everything drawn from now on, until the next call, lies inside this world box (infinite: anywhere): a painter that put its layer back redoes only that part of the picture.</summary>
    void DrawWithin(Vector3 min, Vector3 max)
    {
    }

    /// <summary>Where the camera is and where it looks (its +z axis, up its +y axis); the view is <paramref name="verticalFieldOfView"/> degrees high.</summary>
    void SetCamera(Vector3 position, Quaternion rotation, float verticalFieldOfView, float near = 0.05f, float far = 200f);

    /// <summary>A directional light shining along <paramref name="direction"/>, plus light from everywhere at <paramref name="ambient"/>.</summary>
    void SetLight(Vector3 direction, Rgba color, Rgba ambient);

    /// <summary>Lights the meshes drawn after it from all around by <paramref name="probe"/>; null (the start of every drawing): a uniform environment of the ambient colour.</summary>
    void SetEnvironment(EnvironmentProbe? probe);

    /// <summary>
    /// Lit colours are multiplied by <paramref name="exposure"/>, then mapped into the screen's range;
    /// each drawing starts at <see cref="ToneMapping.Neutral"/> and 1. Unlit materials keep their own colour.
    /// </summary>
    void SetToneMapping(ToneMapping toneMapping, float exposure = 1);

    /// <summary>
    /// Draws a mesh with its material, placed by <paramref name="world"/> (local to world). Blended
    /// materials are drawn when the scene has drawn everything else, farthest first, leaving depth as it is.
    /// </summary>
    void DrawMesh(Mesh mesh, Matrix4x4 world);

    /// <summary>A skinned or morphed mesh as <paramref name="pose"/> has it; a host that cannot pose on the GPU draws the pose's CPU-deformed mesh.</summary>
    void DrawMesh(Mesh mesh, Matrix4x4 world, MeshPose pose) => DrawMesh(pose.Deformed, world);

    /// <summary>A one-pixel line.</summary>
    void DrawLine(Vector3 from, Vector3 to, Rgba color);

    /// <summary>A flat polygon (a detected surface) filled with <paramref name="fill"/>, both faces, drawn after the opaque meshes' depth.</summary>
    void DrawPolygon(ReadOnlySpan<Vector3> outline, Rgba fill);

    /// <summary>A closed outline on a level plane, as a flat band <paramref name="width"/> metres wide centred on it, drawn like <see cref="DrawPolygon"/>.</summary>
    void DrawOutline(ReadOnlySpan<Vector3> loop, float width, Rgba color);
}
