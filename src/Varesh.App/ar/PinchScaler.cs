namespace Varesh.App.Ar;

/// <summary>Scales its object with two fingers: spreading them grows it, uniformly, within 0.15 to 3 on every axis.</summary>
public sealed class PinchScaler : Component
{
    private float scaleFactor;
    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        scaleFactor = -0.025f;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.TouchCount != 2) return;
        var step = PinchGesture.Step(Engine.Input, scaleFactor);
        var scale = SceneObject.LocalScale + new Vector3(step);
        SceneObject.LocalScale = Vector3.Clamp(scale, new Vector3(0.15f), new Vector3(3));
    }
}
