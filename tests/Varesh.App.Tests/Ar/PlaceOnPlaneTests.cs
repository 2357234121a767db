/*
 * Runs the whole app headless and checks how a product's AR view opens, scans for surfaces, places
 * a model and closes again. Most tests follow one road: Open loads the model and settles the app,
 * FindFloor tilts the device down until the floor is a tracked plane, and Touch puts a finger on
 * the canvas for one frame. That order matters, because a touch needs both a loaded model and a
 * plane under it to place anything. The tests read results from the shared UIManager and ARManager
 * instances and from the engine's log. Touch points are canvas units from the top left.
 */
using System.Numerics;
using Varesh.App.Ar;
using Varesh.App.Scene;
using Varesh.App.Tests.Ar.Support;

namespace Varesh.App.Tests.Ar;

public sealed class PlaceOnPlaneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own app, local
    /// store and log, and Dispose ends that app afterwards.
    /// </summary>
    private readonly ArView _ar = new();

    public void Dispose() => _ar.Dispose();

    [Fact]
    public void Before_the_model_is_ready_only_the_loading_panel_shows()
    {
        // The steps of ArView.Open are written out here because Open settles the app, and this
        // test has to look one frame after the press, while the load is still going on.
        ProductDetails.productFileName = "bundle1";
        UIManager.instance.ActivePanel(ShellPanel.Description);
        UIManager.instance.arViewButton.Press();
        _ar.App.RunFrames(1);

        Assert.True(UIManager.instance.arCanvasLoadingPanel.ActiveInHierarchy);
        Assert.False(_ar.Manager.moveDeviceAnimObject.ActiveSelf);
        Assert.False(_ar.Manager.tapToPlaceAnimObject.ActiveSelf);
        Assert.False(_ar.Manager.arSceneBackButton.SceneObject.ActiveSelf);
        // The session does not exist until the model is ready, so code that runs during the load
        // has to accept null here.
        Assert.Null(_ar.Manager._arSession);

        // Settling lets the load finish, after which the loading panel gives way to the first
        // hint, the back button, the camera picture and the session.
        _ar.App.Settle();
        Assert.False(UIManager.instance.arCanvasLoadingPanel.ActiveSelf);
        Assert.True(_ar.Manager.moveDeviceAnimObject.ActiveInHierarchy);
        Assert.True(_ar.Manager.arSceneBackButton.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.instance.arRendererRawImage.ActiveInHierarchy);
        Assert.True(_ar.Manager._arSession!.ActiveInHierarchy);
    }

    [Fact]
    public void The_hints_follow_the_road_of_one_opening_and_never_show_two_at_once()
    {
        var hints = _ar.Manager.Hints;
        var road = new List<(ScanHint Shown, bool Move, bool Tap)>();
        // Notes the hint that is reported together with the state of both hint objects, so a
        // report that disagrees with what is on screen fails the comparison below.
        void Note() => road.Add((hints.Shown, _ar.Manager.moveDeviceAnimObject.ActiveSelf, _ar.Manager.tapToPlaceAnimObject.ActiveSelf));
        Note();
        _ar.Open();
        Note();
        _ar.FindFloor();
        Note();
        _ar.Touch(ArView.LowerMiddle);
        Note();
        Assert.Equal(
        [
            (ScanHint.None, false, false),
            (ScanHint.MoveDevice, true, false),
            (ScanHint.TapToPlace, false, true),
            (ScanHint.None, false, false),
        ], road);
    }

    [Fact]
    public void The_scan_timer_counts_only_frames_without_planes_and_the_instruction_shows_once_after_ten_seconds()
    {
        _ar.Open();
        var start = _ar.Placement.scanTime;
        // Opening may already have counted some scan time, so that part is subtracted: with 0.2 s
        // on the timer this runs 8.8 s and ends at nine, a second short of the limit.
        _ar.App.RunSeconds(9 - start);
        Assert.False(_ar.Manager.timeExceededInstruction.ActiveSelf);
        var counted = _ar.Placement.scanTime;
        Assert.InRange(counted, 8.98f, 9.02f);

        // Planes pause the count without resetting it (finding the first takes under a second).
        _ar.FindFloor();
        // Had these five seconds counted, the timer would stand near 14 s and the instruction
        // would show, so its absence proves the pause.
        _ar.App.RunSeconds(5);
        Assert.False(_ar.Manager.timeExceededInstruction.ActiveSelf);
        Assert.True(_ar.Manager.tapToPlaceAnimObject.ActiveSelf);
        Assert.False(_ar.Manager.moveDeviceAnimObject.ActiveSelf);
        var paused = _ar.Placement.scanTime;
        // The small rise is the time FindFloor spends before the first plane appears. A timer that
        // went back to zero would make the difference about minus eight and fail the lower bound.
        Assert.InRange(paused - counted, 0, 0.9f);
    }

    [Fact]
    public void The_instruction_stays_once_shown_and_the_timer_stops_for_good()
    {
        _ar.Open();
        // The device is not aimed at the floor here, so scanning goes on without a plane until
        // just past the ten-second limit.
        _ar.App.RunSeconds(10.1);
        Assert.True(_ar.Manager.timeExceededInstruction.ActiveInHierarchy);
        Assert.False(_ar.Manager.isScanning);
        var stopped = _ar.Placement.scanTime;
        _ar.App.RunSeconds(3);
        // Exact equality is meant: a single further frame added to the timer would change the
        // value.
        Assert.Equal(stopped, _ar.Placement.scanTime);
        Assert.True(_ar.Manager.timeExceededInstruction.ActiveInHierarchy);
    }

    [Fact]
    public void The_scan_tip_stays_clear_of_the_other_hint_and_the_placed_model_and_every_hint_shows_whole()
    {
        _ar.Open();
        _ar.App.RunSeconds(10.1);
        var tip = _ar.Manager.timeExceededInstruction;
        // The tip's rectangle is read once and used for the checks below, first against the other
        // hint and then against the placed model.
        var tipRect = tip.GetComponent<Runtime.UI.Elements.UiElement>()!.ScreenRect;
        _ar.FindFloor();
        Assert.True(_ar.Manager.tapToPlaceAnimObject.ActiveInHierarchy);
        Assert.False(tipRect.IntersectsWith(_ar.Manager.tapToPlaceAnimObject.GetComponent<Runtime.UI.Elements.UiElement>()!.ScreenRect));

        _ar.Touch(ArView.LowerMiddle);
        var placed = _ar.Placement.spawnedObject!;
        Assert.True(tip.ActiveInHierarchy);
        // This also proves Project itself: the placed model has to map back to within one canvas
        // unit of the tap before the points around it are worth checking.
        Assert.True(Vector2.Distance(ArView.LowerMiddle, Project(placed.Position)) < 1, "the model stands where the tap was");
        // The model's room: up to the tallest artefact's 0.62 m, a quarter metre either way.
        foreach (var (x, y, z) in new[] { (0f, 0f, 0f), (0f, 0.62f, 0f), (-0.25f, 0.62f, -0.25f), (0.25f, 0.62f, 0.25f), (0.25f, 0.62f, -0.25f) })
        {
            var onScreen = Project(placed.Position + new Vector3(x, y, z));
            Assert.False(tipRect.Contains(onScreen.X, onScreen.Y), $"the tip covers the model at {onScreen}");
        }

        // Lines holds the text as the label broke it up. Joined with spaces, it equals the full
        // text only if no word was cut off, wherever the breaks fell.
        foreach (var (path, text) in new[] { ("timeExceededInstruction/Text", ArScreens.TipText), ("deviceControlsHint/Text", ArScreens.DeviceControlsText) })
            Assert.Equal(text.Replace('\n', ' '), string.Join(' ', _ar.App.Get<Runtime.UI.Elements.Label>(path).Lines));
    }

    /// <summary>Where a point of the site shows in the picture, in canvas units from the top left.</summary>
    private Vector2 Project(Vector3 world)
    {
        // The point is moved into the device's own axes first: the position is subtracted, then
        // the inverse rotation undoes the way the device is turned. After that, Z is the depth
        // ahead of the lens, and the point must lie in front for the division by Z to make sense.
        var device = _ar.Device;
        var local = Vector3.Transform(world - device.Position, Quaternion.Inverse(device.Rotation));
        // Dividing by 360 instead of 180 halves the angle while turning degrees into radians: a
        // 60° field of view gives π/6, whose tangent is about 0.577.
        var tanHalf = MathF.Tan(device.VerticalFieldOfView * MathF.PI / 360);
        // The quotient runs from -1 at the left edge to 1 at the right, so adding one and halving
        // gives a share of the width: 0 lands in the middle, at Width / 2.
        var x = (local.X / local.Z / (tanHalf * device.Aspect) + 1) / 2 * Runtime.CanvasSize.Width;
        var y = (local.Y / local.Z / tanHalf + 1) / 2 * Runtime.CanvasSize.Height;
        // Camera Y grows upwards and canvas Y downwards, hence the flip.
        return new Vector2(x, Runtime.CanvasSize.Height - y);
    }

    /// <summary>The AR screen's controls, each in the state that shows it: several hide or move themselves when tapped.</summary>
    [Theory]
    [InlineData("", "homeButton")]
    [InlineData("", "plusButton")]
    [InlineData("", "showSurfacesToggle")]
    [InlineData("", "arSceneBackButton")]
    [InlineData("hub", "capturePhotoButton")]
    [InlineData("hub", "captureGIFButton")]
    [InlineData("hub", "captureVideoButton")]
    [InlineData("hub", "plusCancleButton")]
    [InlineData("photo", "photoCaptureButton")]
    [InlineData("photo", "capturePhotoPanel/backButton")]
    [InlineData("gif", "gifCaptureButton")]
    [InlineData("gif", "captureGIFPanel/backButton")]
    [InlineData("video", "recordMicrophoneToggle")]
    [InlineData("video", "captureVideoPanel/backButton")]
    public void A_tap_on_a_control_of_the_AR_screen_never_places(string mode, string control)
    {
        // The floor has to be a plane before any control is tapped, or nothing could be placed in
        // the first place and the test would prove nothing.
        _ar.Open().FindFloor();
        var shell = UIManager.instance;
        // The photo, GIF and video modes are reached through the hub, so each non-empty mode opens
        // the hub first.
        if (mode != "") shell.plusButton.Press();
        if (mode == "photo") shell.capturePhotoButton.Press();
        if (mode == "gif") shell.captureGIFButton.Press();
        if (mode == "video") shell.captureVideoButton.Press();
        _ar.App.RunFrames(1);
        var centre = Centre(control);
        // A plane must lie behind the control. Otherwise the tap would place nothing simply
        // because its ray met nothing, whether or not the control took the touch.
        Assert.NotEmpty(_ar.Hits(centre));

        _ar.Touch(centre);
        _ar.App.RunFrames(2);

        // The log belongs to the engine and still answers after a tap on the AR back button has
        // closed the view. This line is the one a successful placement writes.
        Assert.DoesNotContain(_ar.Lines, l => l.StartsWith("CURRENT SPAWN OBJECT= ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_just_inside_the_edge_of_a_control_never_places()
    {
        _ar.Open().FindFloor();
        var rect = UIManager.instance.plusButton.ScreenRect;
        // Half a unit inside the bottom right corner is still on the button, so the whole
        // rectangle has to hold the touch back, not just its middle.
        _ar.Touch(new Vector2(rect.Right - 0.5f, rect.Bottom - 0.5f));
        Assert.Null(_ar.Placement.spawnedObject);
    }

    [Fact]
    public void A_touch_that_begins_on_a_control_and_slides_onto_the_floor_never_places()
    {
        _ar.Open().FindFloor();
        var input = _ar.App.Engine.Input;
        var from = Centre("homeButton");
        // Contact 0 is never released between the eleven steps, so the engine sees one touch that
        // starts on the button and ends at LowerMiddle.
        for (var i = 0; i <= 10; i++)
        {
            input.SetContact(0, Vector2.Lerp(from, ArView.LowerMiddle, i / 10f));
            _ar.App.RunFrames(1);
        }
        // The finger now rests on the floor for three frames. A check of where the finger is now,
        // instead of where it began, would place the model here.
        _ar.App.RunFrames(3);
        input.ReleaseContact(0);
        _ar.App.RunFrames(2);

        Assert.Null(_ar.Placement.spawnedObject);
    }

    [Fact]
    public void Two_fingers_with_one_on_a_control_never_place_while_it_is_down()
    {
        _ar.Open().FindFloor();
        var input = _ar.App.Engine.Input;
        // Both contacts are set before a frame runs. With a frame in between, the finger on the
        // floor would be alone and would place the model at once.
        input.SetContact(0, ArView.LowerMiddle);
        input.SetContact(1, Centre("homeButton"));
        _ar.App.RunFrames(3);
        Assert.Null(_ar.Placement.spawnedObject);

        // The finger on the floor, left alone, is a touch of the floor's.
        input.ReleaseContact(1);
        _ar.App.RunFrames(2);
        Assert.NotNull(_ar.Placement.spawnedObject);
        input.ReleaseContact(0);
        _ar.App.RunFrames(1);
    }

    /// <summary>
    /// Returns the middle of a control in the canvas units that Touch expects. It fails when the
    /// control is hidden, since a tap on a hidden control would test nothing. A path such as
    /// "capturePhotoPanel/backButton" tells apart controls that share a name.
    /// </summary>
    private Vector2 Centre(string control)
    {
        var rect = _ar.App.Get<Runtime.UI.Elements.UiElement>(control).ScreenRect;
        Assert.True(_ar.Find(control).ActiveInHierarchy, $"{control} shows");
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    [Fact]
    public void The_first_hit_inside_an_outline_places_at_the_hit_and_ends_the_scanning()
    {
        _ar.Open().FindFloor();
        // The expected pose is taken before the touch, because placing switches the plane manager
        // off and hides the planes. Hits come nearest first, so the first is the one the model
        // should stand on.
        var hit = _ar.Hits(ArView.LowerMiddle)[0];

        _ar.Touch(ArView.LowerMiddle);

        var placed = _ar.Placement.spawnedObject!;
        Assert.Equal("IonicCapital(Clone)", placed.Name);
        Assert.True(placed.ActiveInHierarchy);
        Assert.True(Vector3.Distance(hit.Pose.Position, placed.Position) < 1e-4f);
        Assert.Equal(hit.Pose.Rotation, placed.Rotation);
        // The model's front (+z) faces the visitor across the floor.
        var toward = _ar.Device.Position - placed.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toward.X, 0, toward.Z)), Vector3.Transform(Vector3.UnitZ, placed.Rotation)) > 0.9999f);
        // The scaler belongs on the model's first child, not on the placed root, so a pinch leaves
        // the root's own scale alone.
        Assert.NotNull(placed.Children[0].GetComponent<PinchScaler>());
        Assert.Contains("CURRENT SPAWN OBJECT= ", _ar.Lines);
        Assert.Contains("SPAWN OBJECT NULL AND NEW SPAWN OBJECT= IonicCapital(Clone) (SceneObject)", _ar.Lines);

        Assert.True(_ar.Placement.isObjectPlaced);
        Assert.False(_ar.Manager.arPlaneManager.Enabled);
        Assert.All(_ar.Manager.arPlaneManager.Tracked, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(_ar.Manager.moveDeviceAnimObject.ActiveSelf);
        Assert.False(_ar.Manager.tapToPlaceAnimObject.ActiveSelf);

        // Later touches leave the model where it is, whatever they hit, and cost no raycast or log line.
        var lines = _ar.Lines.Count;
        // After the turn the same canvas point meets a different spot, so a model that followed
        // later touches would visibly move.
        _ar.Device.TurnBy(20, 0);
        _ar.Touch(ArView.LowerMiddle);
        Assert.Same(placed, _ar.Placement.spawnedObject);
        Assert.True(Vector3.Distance(hit.Pose.Position, placed.Position) < 1e-4f);
        // Lines grows as the engine logs, so skipping the earlier count leaves the entries written
        // since the first placement.
        Assert.DoesNotContain(_ar.Lines.Skip(lines), l => l.Contains("SPAWN OBJECT", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_whose_ray_meets_a_surface_outside_every_outline_places_nothing()
    {
        _ar.Open().FindFloor();
        // The plane manager is switched off before the turn so that it cannot add a plane in the
        // new direction. The empty hit list then confirms that no known outline lies under the
        // touch.
        _ar.Manager.arPlaneManager.Enabled = false;
        _ar.Device.TurnBy(180, 0);
        Assert.Empty(_ar.Hits(ArView.LowerMiddle));

        _ar.Touch(ArView.LowerMiddle);

        Assert.Null(_ar.Placement.spawnedObject);
        Assert.False(_ar.Placement.isObjectPlaced);
    }

    [Fact]
    public void A_placeholder_copy_is_replaced_on_the_next_hit_and_stays_in_the_scene()
    {
        _ar.Open().FindFloor();
        var model = _ar.Placement.modelToPlace!;
        var placeholder = _ar.App.Scene.CreateObject("TargetObject");
        // With a child present, the copy has somewhere to carry a scaler, which keeps this test
        // apart from the childless case below.
        placeholder.CreateChild("Body");
        placeholder.SetActive(false);
        _ar.Placement.modelToPlace = placeholder;
        _ar.Touch(ArView.LowerMiddle);
        var first = _ar.Placement.spawnedObject!;
        Assert.Equal("TargetObject(Clone)", first.Name);

        // spawnedObject is not null at this point, yet the next touch places again. A copy of the
        // placeholder does not count as the final model, unlike the IonicCapital copy in the test
        // above.
        _ar.Placement.modelToPlace = model;
        _ar.Touch(ArView.LowerMiddle);

        Assert.Equal("IonicCapital(Clone)", _ar.Placement.spawnedObject!.Name);
        // Replacing moves the reference on and destroys nothing, so both copies stand in the
        // scene.
        Assert.False(first.IsDestroyed);
        Assert.True(first.ActiveInHierarchy);
    }

    [Fact]
    public void A_model_without_a_first_child_is_placed_without_a_scaler_and_says_so()
    {
        _ar.Open().FindFloor();
        // The scaler goes on the first child, and this object has none. The placement still has to
        // succeed, with a log line in place of the scaler.
        var bare = _ar.App.Scene.CreateObject("Bare");
        bare.SetActive(false);
        _ar.Placement.modelToPlace = bare;

        _ar.Touch(ArView.LowerMiddle);

        Assert.Equal("Bare(Clone)", _ar.Placement.spawnedObject!.Name);
        Assert.Contains(_ar.Lines, l => l.Contains("has no first child", StringComparison.Ordinal));
    }

    [Fact]
    public void Show_surfaces_hides_and_shows_the_planes_without_removing_them()
    {
        _ar.Open().FindFloor();
        // The list is read once, and the table found later is expected to turn up in it, so the
        // test relies on Tracked being a live list and not a snapshot.
        var planes = _ar.Manager.arPlaneManager.Tracked;
        Assert.NotEmpty(planes);
        var toggle = _ar.App.Get<Runtime.UI.Elements.Toggle>("showSurfacesToggle");

        toggle.IsOn = false;
        Assert.All(planes, p => Assert.False(p.Visual.Enabled));
        // Hiding touches the drawing alone: a ray still meets the planes, so a model can be placed
        // on a floor nobody sees.
        Assert.NotEmpty(_ar.Hits(ArView.LowerMiddle));
        // A surface found while the switch is off is hidden as well: the table, looked down on.
        _ar.Device.SetPose(new System.Numerics.Vector3(-0.3f, 1.6f, 8.0f), 30, -50);
        _ar.App.RunSeconds(1.5);
        // Makes sure a new plane really arrived while the switch was off. Without it the next
        // check could pass on the old planes alone.
        Assert.Contains(planes, p => p.Surface.Name == "display table");
        Assert.All(planes, p => Assert.False(p.Visual.Enabled));
        toggle.IsOn = true;
        Assert.All(planes, p => Assert.True(p.Visual.Enabled));
    }

    [Fact]
    public void A_model_that_cannot_be_opened_says_so_and_its_button_closes_like_the_back_key()
    {
        // Open returns here as well, because settling waits for the load to end and not for it to
        // succeed.
        _ar.Open("bundle42");

        Assert.Contains("Failed to load AssetBundle!", _ar.Lines);
        Assert.Null(_ar.Manager._arSession);
        Assert.False(_ar.Manager.arSceneBackButton.SceneObject.ActiveSelf);
        Assert.True(UIManager.instance.arCanvasLoadingPanel.ActiveInHierarchy);
        Assert.True(_ar.Manager.openFailedNotice.ActiveInHierarchy);
        Assert.Equal(DownloadAndSaveAssetBundle.MissingModelNote, _ar.Manager.openFailedDetail!.Text);
        var scene = _ar.App.Scene;

        _ar.Manager.openFailedCloseButton.Press();
        _ar.App.RunFrames(2);

        // Closing replaces the scene, so the checks that follow read the engine's preferences and
        // the static product name, which outlast it.
        Assert.NotSame(scene, _ar.App.Scene);
        Assert.Equal(1, _ar.App.Engine.Preferences.GetInt("IsReload"));
        Assert.Equal(1, _ar.App.Engine.Preferences.GetInt("AtStart"));
        Assert.Equal("", ProductDetails.productFileName);
    }

    [Fact]
    public void Closing_the_view_destroys_the_session_and_the_placed_model_and_tracking_ends()
    {
        _ar.Open().FindFloor();
        _ar.Touch(ArView.LowerMiddle);
        // Both objects are held before the view closes, so the checks afterwards ask about these
        // very objects and not about what the manager refers to by then.
        var placed = _ar.Placement.spawnedObject!;
        var session = _ar.Manager._arSession!;

        _ar.Manager.arSceneBackButton.Press();
        _ar.App.RunFrames(2);

        Assert.True(placed.IsDestroyed);
        Assert.True(session.IsDestroyed);
        Assert.False(Varesh.Ar.ArWorld.Of(_ar.App.Engine).IsTracking);
        Assert.Equal(1, _ar.App.Engine.Preferences.GetInt("IsReload"));
    }
}
