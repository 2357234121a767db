namespace Varesh.Ar;

/// <summary>The origin of the tracked space, carrying the AR camera; the camera is on while its object is active.</summary>
public sealed class ArSessionOrigin : Component
{
    public ArCamera camera = null!;

    public void SetCameraOn(bool on) => camera.SceneObject.SetActive(on);

    public bool IsCameraOn => camera.SceneObject.ActiveSelf;
}
