using Varesh.Runtime.Input;

namespace Varesh.App.Ar;

/// <summary>
/// Turns a model with one finger (a drag sideways turns <see cref="yRotObj"/>, up and down tilts
/// <see cref="xRotObj"/> within <see cref="tiltMin"/> to <see cref="tiltMax"/> degrees, 300 to 340
/// unless the content says otherwise), spins it slowly while nobody touches it and,
/// with <see cref="isScale"/>, scales its own object with two fingers within fixed limits. Comes
/// with the content; the app sets none of its values.
/// </summary>
public sealed class ObjectRotatorNew : Component
{
    /// <summary>Degrees of turn per pixel of finger travel.</summary>
    internal float sensitivity;
    public SceneObject? xRotObj;
    public SceneObject? yRotObj;
    public float scaleFactor;
    public float autoRotFactor;
    public bool isRotate;
    public bool isScale;
    /// <summary>
    /// The tilt's range in degrees. A range may reach below 0 (−10 to 10 keeps a model near
    /// upright); an angle is read on the side of the circle where the range lies.
    /// </summary>
    public float tiltMin = 300;
    public float tiltMax = 340;

    private Vector2 _touchReference;
    private Vector2 _touchOffset;
    private Vector3 _rotation;
    private float _rotX;
    private float _rotY;
    private bool _isAutoRotate;
    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        _rotation = Vector3.Zero;
        _isAutoRotate = true;
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        var dt = (float)Engine.Clock.DeltaTime;

        if (_isAutoRotate && yRotObj is not null)
            yRotObj.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, autoRotFactor * dt * MathF.PI / 180);

        if (isRotate && input.TouchCount == 1)
        {
            _isAutoRotate = false;
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) _touchReference = touch.Position;
            if (touch.Phase == TouchPhase.Moved) Rotate(touch.Position);
            _touchReference = touch.Position;
        }

        if (!isScale) return;

        if (input.TouchCount == 2)
        {
            _isAutoRotate = false;
            var step = PinchGesture.Step(input, scaleFactor);
            _touchReference = input.GetTouch(0).Position;
            SceneObject.LocalScale += new Vector3(step);
        }

        var scale = SceneObject.LocalScale;
        SceneObject.LocalScale = new Vector3(Math.Clamp(scale.X, 0.1f, 1), Math.Clamp(scale.Y, 0.15f, 1), Math.Clamp(scale.Z, 0.15f, 1));

        if (input.TouchCount == 0) _isAutoRotate = true;
    }

    private void Rotate(Vector2 position)
    {
        _touchOffset = position - _touchReference;
        _rotation.Y = -(_touchOffset.X * sensitivity);
        if (yRotObj is not null)
        {
            _rotY = yRotObj.LocalEulerAngles.Y + _rotation.Y;
            yRotObj.LocalEulerAngles = new Vector3(0, _rotY, 0);
        }
        _rotation.X = _touchOffset.Y * sensitivity;
        if (xRotObj is not null)
        {
            _rotX = ClampTilt(xRotObj.LocalEulerAngles.X + _rotation.X);
            xRotObj.LocalEulerAngles = new Vector3(_rotX, 0, 0);
        }
    }

    /// <summary>
    /// Clamps a tilt read back in 0 to 360 (plus this frame's step) into the range. Angles beyond
    /// the point opposite the range's middle count from below 0, so 350 is −10 for a range round 0,
    /// while for 300 to 340 every angle keeps its plain value and 0 goes to 300.
    /// </summary>
    private float ClampTilt(float angle)
    {
        if (angle > (tiltMin + tiltMax) / 2 + 180) angle -= 360;
        return Math.Clamp(angle, tiltMin, tiltMax);
    }
}
