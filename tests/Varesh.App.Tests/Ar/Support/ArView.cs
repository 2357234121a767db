using System.Numerics;
using Varesh.App.Ar;
using Varesh.Ar;
using Varesh.Runtime;
using Varesh.Runtime.Scenes;

namespace Varesh.App.Tests.Ar.Support;

/// <summary>
/// The app's real scene, headless, with the shipped model packages in its local store and the
/// shipped site: opens the AR view on a product, moves the device, touches the picture.
/// </summary>
public sealed class ArView : IDisposable
{
    public ArView()
    {
        App = AppHarness.Create();
        App.Start();
        Directory.CreateDirectory(Constraints.bundleLocalPath);
        foreach (var shipped in Directory.GetFiles(Path.Combine(App.ContentDirectory, "Android")))
            File.Copy(shipped, Path.Combine(Constraints.bundleLocalPath, Path.GetFileName(shipped) + ".mdlpak"));
        App.RunUntil(() => ArWorld.Of(App.Engine).Site is not null);
    }

    public AppHarness App { get; }

    public ARManager Manager => ARManager.instance;

    public PlaceOnPlane Placement => Manager.placeOnPlane;

    public ArDevice Device => Manager.arSessionOrigin.camera.device;

    public IReadOnlyList<string> Lines => App.Engine.Log.Entries.Select(e => e.Text).ToList();

    /// <summary>The bottom of the view's lower half, clear of the capture bar.</summary>
    public static readonly Vector2 LowerMiddle = new(CanvasSize.Width / 2f, 900);

    /// <summary>Presses the AR view button for <paramref name="bundle"/> and runs until the model is ready (or the load has ended).</summary>
    public ArView Open(string bundle = "bundle1")
    {
        ProductDetails.productFileName = bundle;
        UIManager.instance.ActivePanel(ShellPanel.Description);
        UIManager.instance.arViewButton.Press();
        App.Settle();
        return this;
    }

    /// <summary>Looks down at open floor just inside the entrance until it is a plane.</summary>
    public ArView FindFloor()
    {
        Device.SetPose(new Vector3(0, 1.5f, 0.5f), 0, -60);
        App.RunSeconds(1.5);
        return this;
    }

    /// <summary>One finger down at a canvas point (top-left origin) for a frame, then up.</summary>
    public void Touch(Vector2 canvasPoint)
    {
        App.Engine.Input.SetContact(0, canvasPoint);
        App.RunFrames(1);
        App.Engine.Input.ReleaseContact(0);
        App.RunFrames(1);
    }

    /// <summary>Where a ray through the canvas point meets the tracked planes now, nearest first.</summary>
    public List<ArRaycastHit> Hits(Vector2 canvasPoint)
    {
        var hits = new List<ArRaycastHit>();
        Placement.GetComponent<ArRaycastManager>()!.Raycast(new Vector2(canvasPoint.X, CanvasSize.Height - canvasPoint.Y), hits);
        return hits;
    }

    public SceneObject Find(string name) => App.Find(name);

    public void Dispose() => App.Dispose();
}
