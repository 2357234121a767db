using System.Diagnostics.CodeAnalysis;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Shell;

/// <summary>
/// The app's shell: shows one main panel at a time, owns the loading and success overlays,
/// the greeting and logout, the description panel and the AR view's capture-mode bar.
/// Every field is wired by the scene.
/// </summary>
public sealed class UIManager : Component
{
    private static readonly EngineLocal<UIManager?> Published = new();

    /// <summary>The shell of the engine running on this thread; set when it first starts.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "A name the app's documented interface fixes")]
    public static UIManager instance { get => Published.Value!; private set => Published.Value = value; }

    public static readonly int Up = AnimationTriggers.Id("Up");
    public static readonly int Idle = AnimationTriggers.Id("Idle");

    public ICaptureMode? photoShareManager;
    public ICaptureMode? gifShareManager;
    public ICaptureMode? videoShareManager;

    /// <summary>The AR manager, whose <see cref="IArView.StartAR"/> the AR view button calls.</summary>
    public IArView arView = null!;

    public List<SceneObject> panels = [];
    public SceneObject loadingPanel = null!;
    public SceneObject successPanel = null!;
    public Button splashButton = null!;
    public Button logoutButton = null!;
    public Button enterButton = null!;
    public Label greetText = null!;
    public SceneObject menuContainer = null!;
    public SceneObject menuEntryTemplate = null!;

    // Description Panel
    public Button descPanelBackButon = null!;
    public Button arViewButton = null!;
    public ImageView productImage = null!;
    public Label headerText = null!;
    public Label descText = null!;
    public Button backMainPanelButton = null!;
    public Button testButton = null!;

    // AR Camera Activity Panel
    public Button homeButton = null!;
    public SceneObject cameraActivityPanel = null!;
    public Button plusButton = null!;
    public Button plusCancleButton = null!;
    public SceneObject activityButtonsHub = null!;
    public Button capturePhotoButton = null!;
    public Button captureGIFButton = null!;
    public Button captureVideoButton = null!;
    public SceneObject capturePhotoPanel = null!;
    public SceneObject captureGIFPanel = null!;
    public SceneObject captureVideoPanel = null!;
    public SceneObject watermark = null!;
    public SceneObject arRendererCamera = null!;
    public SceneObject arRendererRawImage = null!;
    public SceneObject arCanvasLoadingPanel = null!;

    protected override void OnStart()
    {
        instance = this;
        var prefs = Engine.Preferences;
        ActivePanel(prefs.GetInt(PrefKeys.IsReload) == 1 ? ShellPanel.Menu : ShellPanel.Splash);
        arRendererCamera.SetActive(false);
        arRendererRawImage.SetActive(false);
        SocialActivityInit();
        watermark.SetActive(false);
        loadingPanel.SetActive(prefs.GetInt(PrefKeys.IsReload) == 1);
        successPanel.SetActive(false);
        arCanvasLoadingPanel.SetActive(false);
        splashButton.Click.AddListener(OnSplashButtonClick);
        logoutButton.Click.AddListener(OnLogoutClick);
        enterButton.Click.AddListener(OnEnterClick);
        greetText.Text = "Hi " + prefs.GetString(PrefKeys.FirstName) + "!";
        descPanelBackButon.Click.AddListener(OnDescriptionBack);
        arViewButton.Click.AddListener(() => arView.StartAR());
        testButton.Click.AddListener(OnTest);
        backMainPanelButton.Click.AddListener(Engine.Quit);
    }

    /// <summary>Shows the panel at <paramref name="enableIndex"/> and hides every other one; an index outside the list hides them all.</summary>
    public void ActivePanel(int enableIndex)
    {
        for (var i = 0; i < panels.Count; i++) panels[i].SetActive(i == enableIndex);
    }

    /// <summary>Shows the success overlay with a message; it stays until a timed switch hides it.</summary>
    public void ActiveSuccessPanel(string successMessage)
    {
        successPanel.SetActive(true);
        var text = successPanel.GetComponentInChildren<Label>(includeInactive: true);
        if (text is not null) text.Text = successMessage;
    }

    public void LateActivePanel(int panelIndex, float lateTime) => StartTask(ActivePanelAfterWait(panelIndex, lateTime));

    /// <summary>Waits, then switches to the panel and hides the success overlay.</summary>
    public IEnumerator ActivePanelAfterWait(int index, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        ActivePanel(index);
        successPanel.SetActive(false);
    }

    public void SetProductDetailsAndDescription()
    {
        productImage.Picture = ProductDetails.productTexture;
        headerText.Text = ProductDetails.productHeader;
        descText.Text = ProductDetails.productDesc;
    }

    public void SocialActivityInit()
    {
        cameraActivityPanel.SetActive(false);
        plusButton.Click.AddListener(OnPlusAction);
        plusCancleButton.Click.AddListener(OnPlusActionCancle);
        capturePhotoButton.Click.AddListener(OnCaptureImage);
        captureGIFButton.Click.AddListener(OnCaptureGIF);
        captureVideoButton.Click.AddListener(OnCaptureVideo);
        capturePhotoPanel.SetActive(false);
        captureGIFPanel.SetActive(false);
        captureVideoPanel.SetActive(false);
    }

    public void SocialActivityStart()
    {
        cameraActivityPanel.SetActive(true);
        plusButton.SceneObject.SetActive(true);
        activityButtonsHub.SetActive(false);
    }

    public void OnSplashButtonClick()
    {
        ActivePanel(ShellPanel.Menu);
        panels[ShellPanel.Account].GetComponent<AnimationController>()?.Fire(Up);
    }

    public void OnDescriptionBack() => ActivePanel(ShellPanel.Menu);

    public void OnTest() => loadingPanel.SetActive(false);

    public void OnLogoutClick()
    {
        Engine.Preferences.SetString(PrefKeys.UserStatus, "SignedOut");
        ActivePanel(ShellPanel.Account);
        panels[ShellPanel.Account].GetComponent<AnimationController>()?.Fire(Idle);
    }

    public void OnEnterClick() => greetText.Text = "Hi " + Engine.Preferences.GetString(PrefKeys.UserName) + "!";

    public void OnPlusAction()
    {
        // Reopened while closing: the pending hide would take the hub away with the plus button hidden.
        CancelCallLater(DeactivateActivityPanel);
        HubTakesTapsAgain();
        plusButton.SceneObject.SetActive(false);
        activityButtonsHub.SetActive(true);
        homeButton.SceneObject.SetActive(false);
        activityButtonsHub.GetComponent<AnimationController>()?.Fire("On");
    }

    public void OnPlusActionCancle()
    {
        plusButton.SceneObject.SetActive(true);
        LetHubTapsThrough();
        CallLater(DeactivateActivityPanel, 0.5);
        homeButton.SceneObject.SetActive(true);
        activityButtonsHub.GetComponent<AnimationController>()?.Fire("Off");
    }

    /// <summary>A capture mode's panel is up (the bar's Mode state): its own back button is then the only one.</summary>
    public bool IsInCaptureMode => cameraActivityPanel.ActiveSelf && !plusButton.SceneObject.ActiveSelf && !activityButtonsHub.ActiveSelf;

    public void DeactivateActivityPanel()
    {
        activityButtonsHub.SetActive(false);
        HubTakesTapsAgain();
    }

    /// <summary>The hub's elements that let taps through while it closes: a closing hub takes none, they reach the plus button beneath.</summary>
    private readonly List<UiElement> _hubLettingTapsThrough = [];

    private void LetHubTapsThrough()
    {
        foreach (var element in activityButtonsHub.GetComponentsInChildren<UiElement>(includeInactive: true))
        {
            if (!element.BlocksPointer) continue;
            element.BlocksPointer = false;
            _hubLettingTapsThrough.Add(element);
        }
    }

    private void HubTakesTapsAgain()
    {
        foreach (var element in _hubLettingTapsThrough) element.BlocksPointer = true;
        _hubLettingTapsThrough.Clear();
    }

    public void OnCaptureImage() => ChooseCaptureMode(capturePhotoPanel, photoShareManager);

    public void OnCaptureGIF() => ChooseCaptureMode(captureGIFPanel, gifShareManager);

    public void OnCaptureVideo() => ChooseCaptureMode(captureVideoPanel, videoShareManager);

    private void ChooseCaptureMode(SceneObject modePanel, ICaptureMode? manager)
    {
        plusButton.SceneObject.SetActive(false);
        activityButtonsHub.SetActive(false);
        capturePhotoPanel.SetActive(modePanel == capturePhotoPanel);
        captureGIFPanel.SetActive(modePanel == captureGIFPanel);
        captureVideoPanel.SetActive(modePanel == captureVideoPanel);
        manager?.Init();
    }
}
