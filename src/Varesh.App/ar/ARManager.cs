using System.Diagnostics.CodeAnalysis;
using Varesh.Ar;
using Varesh.Ar.Planes;
using Varesh.Runtime.Input;
using Varesh.Runtime.Media;

namespace Varesh.App.Ar;

/// <summary>
/// Opens and closes the AR view. Opening loads the current product's model; once it is ready a
/// fresh session starts and plane detection runs. Closing reloads the whole scene; the system
/// back key closes it from any screen, in every frame it is held.
/// </summary>
public sealed class ARManager : Component, IArView
{
    private static readonly EngineLocal<ARManager?> Published = new();

    /// <summary>The AR view of the engine running on this thread; set when it first starts.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static ARManager instance { get => Published.Value!; private set => Published.Value = value; }

    public ArSessionOrigin arSessionOrigin = null!;
    /// <summary>Template of the session, kept inactive: each opening enables a fresh copy.</summary>
    public SceneObject arSession = null!;
    public ArPlaneManager arPlaneManager = null!;
    public DownloadAndSaveAssetBundle downloadAndSaveAssetBundle = null!;
    public PlaceOnPlane placeOnPlane = null!;
    public Button arSceneBackButton = null!;
    public SceneObject? _arSession;
    public SceneObject moveDeviceAnimObject = null!;
    public SceneObject timeExceededInstruction = null!;
    public SceneObject tapToPlaceAnimObject = null!;
    public bool isScanning;

    private ScanHints? _hints;

    /// <summary>The scanning hints; the placement drives them while the view looks for a surface.</summary>
    public ScanHints Hints => _hints ??= new ScanHints(this);

    /// <summary>Shown on the AR loading panel when the model cannot be opened, with a way back.</summary>
    public SceneObject openFailedNotice = null!;
    public Button openFailedCloseButton = null!;

    /// <summary>The notice's line saying why, from the loader.</summary>
    public Label? openFailedDetail;

    protected override void OnStart()
    {
        instance = this;
        Engine.TargetFrameRate = 300;
        arSessionOrigin.SetCameraOn(false);
        arSceneBackButton.SceneObject.SetActive(false);
        arSceneBackButton.Click.AddListener(StopAR);
        Hints.HideAll();
        openFailedNotice.SetActive(false);
        openFailedCloseButton.Click.AddListener(StopAR);
    }

    /// <summary>The back key's press went to our share sheet; it reaches the view again once released.</summary>
    private bool _backTakenBySheet;

    protected override void OnUpdate()
    {
        // Two identical arrows would mean two ways back; in a capture mode the mode's own one leads to the hub.
        if (_arSession is not null) arSceneBackButton.SceneObject.SetActive(!UIManager.instance.IsInCaptureMode);
        if (!Engine.Input.GetKey(Key.Escape))
        {
            _backTakenBySheet = false;
            return;
        }
        if (_backTakenBySheet) return;
        // As a phone's own share sheet does, ours takes the back press first and closes as Cancel would.
        if (MediaServices.Of(Engine).ShareSheet.Cancel())
        {
            _backTakenBySheet = true;
            return;
        }
        StopAR();
    }

    protected override void OnAppQuit() => Engine.Preferences.SetInt(PrefKeys.IsReload, 0);

    public void StartAR()
    {
        Engine.Log.Info("ProductDetails.productFileName= " + ProductDetails.productFileName);
        arSessionOrigin.SetCameraOn(true);
        UIManager.instance.arCanvasLoadingPanel.SetActive(true);
        StartTask(LoadModel(ProductDetails.productFileName));
    }

    /// <summary>
    /// The model load with its completion step. A load that ends without the model never runs
    /// the step, so the view stays in loading; the notice then says so and offers the way back
    /// instead of leaving the visitor under the panel with only the back key.
    /// </summary>
    private IEnumerator LoadModel(string fileName)
    {
        var completed = false;
        yield return downloadAndSaveAssetBundle.LoadObject(fileName, isLoaded =>
        {
            completed = true;
            OnModelLoaded(isLoaded);
        });
        if (completed) yield break;
        if (openFailedDetail is not null) openFailedDetail.Text = downloadAndSaveAssetBundle.loadFailure ?? DownloadAndSaveAssetBundle.DamagedModelNote;
        openFailedNotice.SetActive(true);
    }

    private void OnModelLoaded(bool isLoaded)
    {
        _arSession = SceneObject.Scene.Copy(arSession, Vector3.Zero, Quaternion.Identity);
        _arSession.SetActive(true);

        var planeManager = placeOnPlane.GetComponent<ArPlaneManager>()!;
        planeManager.Enabled = true;
        foreach (var plane in planeManager.Tracked) plane.SceneObject.SetActive(true);

        isScanning = true;
        Hints.Show(ScanHint.MoveDevice);
        arSceneBackButton.SceneObject.SetActive(true);

        var shell = UIManager.instance;
        shell.arCanvasLoadingPanel.SetActive(false);
        shell.arRendererCamera.SetActive(true);
        shell.arRendererRawImage.SetActive(true);
        shell.SocialActivityStart();
    }

    /// <summary>The menu's "Check for updates": the reload that leaving the view runs, which fetches the catalogue again.</summary>
    public void OnCheckForUpdatesClick() => StopAR();

    private void StopAR()
    {
        Engine.Preferences.SetInt(PrefKeys.IsReload, 1);
        Engine.Preferences.SetInt(PrefKeys.AtStart, 1);
        arSessionOrigin.SetCameraOn(false);
        placeOnPlane.ClearSpawnedObject();
        if (_arSession is not null) SceneObject.Scene.Destroy(_arSession);
        UIManager.instance.arCanvasLoadingPanel.SetActive(true);
        ProductDetails.productFileName = "";
        Engine.Scenes.ReloadActive();
    }

    /// <summary>Shows or hides every tracked plane's display; the planes themselves stay.</summary>
    public void ActiveARPlane(bool isActive)
    {
        foreach (var plane in arPlaneManager.Tracked) plane.Visual.Enabled = isActive;
    }
}
