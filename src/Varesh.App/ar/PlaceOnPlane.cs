using System.Diagnostics.CodeAnalysis;
using Varesh.Ar;
using Varesh.Ar.Planes;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Ar;

/// <summary>
/// Drives the scanning hints and the scan timer from the number of detected planes, and turns
/// the first touch that hits a detected plane into the placed copy of the product's model.
/// </summary>
public sealed class PlaceOnPlane : Component
{
    /// <summary>Hits of the last raycast, kept so a frame's test allocates no list.</summary>
    private readonly List<ArRaycastHit> _hits = [];

    private const string Placeholder = "TargetObject";

    private ArRaycastManager m_RaycastManager = null!;
    private ArPlaneManager m_planeManager = null!;
    public bool isObjectPlaced;
    public float scanTime;

    /// <summary>The source of the placed copy; the package loader replaces it with the product's model. Kept inactive: it is never drawn itself.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public SceneObject? modelToPlace { get; set; }

    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public SceneObject? spawnedObject { get; private set; }

    protected override void OnCreate()
    {
        Engine.Log.Info("AWAKE CALLED");
        isObjectPlaced = false;
        m_RaycastManager = GetComponent<ArRaycastManager>() ?? throw new InvalidOperationException($"{SceneObject.Path} needs an {nameof(ArRaycastManager)} beside its {nameof(PlaceOnPlane)}.");
        m_planeManager = GetComponent<ArPlaneManager>()!;
    }

    public void ClearSpawnedObject()
    {
        if (spawnedObject is not null) SceneObject.Scene.Destroy(spawnedObject);
    }

    private bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        var input = Engine.Input;
        if (input.TouchCount > 0)
        {
            touchPosition = input.GetTouch(0).Position;
            return true;
        }
        touchPosition = default;
        return false;
    }

    protected override void OnUpdate()
    {
        var ar = ARManager.instance;
        if (!isObjectPlaced && ar._arSession is { IsDestroyed: false }) Scan(ar);

        // Once the product stands there no touch moves it, so there is nothing left to test;
        // only a placeholder waits to be replaced.
        if (spawnedObject is { } placed && !IsPlaceholder(placed)) return;
        if (TouchesUi()) return;
        if (!TryGetTouchPosition(out var touchPosition)) return;
        if (!m_RaycastManager.Raycast(touchPosition, _hits)) return;

        var hitPose = _hits[0].Pose;
        Engine.Log.Info("CURRENT SPAWN OBJECT= " + Text(spawnedObject));
        if (modelToPlace is null) return;
        spawnedObject = SceneObject.Scene.Copy(modelToPlace, hitPose.Position, hitPose.Rotation);
        spawnedObject.SetActive(true);
        if (spawnedObject.Children.Count > 0) spawnedObject.Children[0].AddComponent<PinchScaler>();
        else Engine.Log.Warning($"The placed model {spawnedObject.Name} has no first child, so it cannot be pinched to scale.");
        m_planeManager.Enabled = false;
        foreach (var plane in m_planeManager.Tracked) plane.SceneObject.SetActive(false);
        isObjectPlaced = true;
        ar.Hints.Show(ScanHint.None);
        Engine.Log.Info("SPAWN OBJECT NULL AND NEW SPAWN OBJECT= " + Text(spawnedObject));
    }

    /// <summary>
    /// Whether a touch is on the UI now or came down on it. Where a touch began decides, because a
    /// tap's click handler runs before this step and may have hidden or moved its control.
    /// </summary>
    private bool TouchesUi()
    {
        var ui = UiSystem.Of(Engine);
        if (ui.IsPointerOverUi()) return true;
        foreach (var touch in Engine.Input.Touches)
            if (ui.DidTouchBeginOverUi(touch.FingerId)) return true;
        return false;
    }

    private void Scan(ARManager ar)
    {
        if (m_planeManager.TrackedCount > 0)
        {
            // The timer neither runs nor resets while a surface is found.
            ar.Hints.Show(ScanHint.TapToPlace);
            return;
        }
        ar.Hints.Show(ScanHint.MoveDevice);
        if (ar.isScanning) scanTime += (float)Engine.Clock.DeltaTime;
        if (!ar.Hints.TimeExceededShown && scanTime >= 10)
        {
            ar.Hints.ShowTimeExceeded();
            ar.isScanning = false;
        }
    }

    private static bool IsPlaceholder(SceneObject obj) => obj.Name is Placeholder or Placeholder + "(Clone)";

    /// <summary>The text form the log shows of an object: empty when there is none.</summary>
    private static string Text(SceneObject? obj) => obj is null || obj.IsDestroyed ? "" : $"{obj.Name} (SceneObject)";
}
