using Varesh.App.Catalogue;
using Varesh.App.Shell;
using Varesh.Runtime.Input;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;

namespace Varesh.App.Ar;

/// <summary>
/// Opens and closes the AR view. Closing reloads the whole scene; the system back key closes
/// it from any screen, in every frame it is held.
/// </summary>
public sealed class ARManager : Component
{
    public static ARManager instance = null!;

    /// <summary>Carries the AR camera, which is switched on and off with it.</summary>
    public SceneObject arSessionOrigin = null!;
    public DownloadAndSaveAssetBundle downloadAndSaveAssetBundle = null!;
    public PlaceOnPlane placeOnPlane = null!;
    public Button arSceneBackButton = null!;
    public SceneObject moveDeviceAnimObject = null!;
    public SceneObject timeExceededInstruction = null!;
    public SceneObject tapToPlaceAnimObject = null!;
    public bool isScanning;

    protected override void OnStart()
    {
        instance = this;
        Engine.TargetFrameRate = 300;
        arSessionOrigin.SetActive(false);
        arSceneBackButton.SceneObject.SetActive(false);
        arSceneBackButton.Click.AddListener(StopAR);
        moveDeviceAnimObject.SetActive(false);
        timeExceededInstruction.SetActive(false);
        tapToPlaceAnimObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKey(Key.Escape)) StopAR();
    }

    protected override void OnAppQuit() => Engine.Preferences.SetInt("IsReload", 0);

    public void StartAR()
    {
        Engine.Log.Info("ProductDetails.productFileName= " + ProductDetails.productFileName);
        arSessionOrigin.SetActive(true);
        UIManager.instance.arCanvasLoadingPanel.SetActive(true);
    }

    /// <summary>The menu's "Check for updates": the reload that leaving the view runs, which fetches the catalogue again.</summary>
    public void OnCheckForUpdatesClick() => StopAR();

    private void StopAR()
    {
        Engine.Preferences.SetInt("IsReload", 1);
        Engine.Preferences.SetInt("AtStart", 1);
        arSessionOrigin.SetActive(false);
        UIManager.instance.arCanvasLoadingPanel.SetActive(true);
        ProductDetails.productFileName = "";
        Engine.Scenes.ReloadActive();
    }
}
