using Varesh.Media.Notes;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Events;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.Media.Sharing;

/// <summary>
/// The share sheet as a bottom sheet over the app, drawn by our UI: one row per target this
/// machine offers (a target whose program is missing is left out), and Cancel. Choosing a
/// target closes the sheet and starts its program off the main thread; the result comes back
/// on the main thread: shared once the program started, not shared on cancel or when it could
/// not start. A program that then exits with an error gets a note on screen. The sheet's root
/// object is "ShareSheet"; its rows carry the targets' names ("open", "folder", "copy",
/// "email") and "cancel".
/// </summary>
public sealed class BottomShareSheet(Engine engine, ToolFinder tools, IReadOnlyList<ShareTarget>? targets = null) : IShareSheet
{
    public const string RootName = "ShareSheet";
    public const string CancelName = "cancel";
    public const string PathCopiedNote = "The file's path is copied";

    private const float RowHeight = 104;
    private const float RowGap = 14;

    private static readonly Rgba Dim = new(0, 0, 0, 110);
    private static readonly Rgba Sheet = new(250, 248, 244);
    private static readonly Rgba Ink = new(28, 31, 38);
    private static readonly Rgba Muted = new(110, 112, 120);
    private static readonly Rgba Row = new(236, 233, 226);

    private readonly IReadOnlyList<ShareTarget> _offered = targets ?? ShareTarget.Desktop;
    private readonly List<(ShareTarget Target, string? Program)> _listed = [];
    private readonly List<string> _names = [];
    private SceneObject? _root;
    private string _path = "";
    private Action<ShareResult, string>? _finished;

    public bool IsOpen => _root is { IsDestroyed: false } && _finished is not null;

    public IReadOnlyList<string> Targets => IsOpen ? _names : [];

    public void Share(string path, string text, Action<ShareResult, string> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (IsOpen) Close(ShareResult.NotShared, "");
        if (engine.ActiveScene is not { IsLive: true } scene) throw new InvalidOperationException("The share sheet needs a scene to open over.");
        _path = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
        _finished = finished;
        _listed.Clear();
        _names.Clear();
        foreach (var target in _offered)
        {
            var program = target.Tool is null ? null : tools.Find(target.Tool);
            if (target.Tool is not null && program is null) continue;
            _listed.Add((target, program));
            _names.Add(target.Name);
        }
        _root = Build(scene);
    }

    public bool Pick(string target)
    {
        if (!IsOpen) return false;
        var index = _names.FindIndex(n => string.Equals(n, target, StringComparison.OrdinalIgnoreCase));
        if (index < 0) return false;
        var (chosen, program) = _listed[index];
        var path = _path;
        var finished = _finished!;
        CloseView();
        if (program is null)
        {
            UiSystem.Of(engine).Clipboard.SetText(path);
            MediaNote.Show(engine, PathCopiedNote);
            engine.MainThread.Post(() => finished(ShareResult.Shared, chosen.Name));
            return true;
        }
        var arguments = chosen.Arguments(path);
        var work = engine.Work.Begin();
        _ = Task.Run(() =>
        {
            try
            {
                var failure = ToolLauncher.Start(program, arguments, (code, error) =>
                {
                    if (code != 0) engine.MainThread.Post(() => Failed(chosen, $"{Path.GetFileName(program)} ended with code {code}{(error.Length > 0 ? ": " + error : "")}"));
                });
                engine.MainThread.Post(() =>
                {
                    if (failure is null)
                    {
                        finished(ShareResult.Shared, chosen.Name);
                        return;
                    }
                    Failed(chosen, $"{Path.GetFileName(program)} did not start: {failure}");
                    finished(ShareResult.NotShared, chosen.Name);
                });
            }
            finally
            {
                work.Dispose();
            }
        });
        return true;
    }

    public bool Cancel()
    {
        if (!IsOpen) return false;
        Close(ShareResult.NotShared, "");
        return true;
    }

    private void Failed(ShareTarget target, string why)
    {
        engine.Log.Warning($"Share to \"{target.Name}\" failed: {why}");
        MediaNote.Show(engine, $"{target.Label} did not work");
    }

    private void Close(ShareResult result, string target)
    {
        var finished = _finished!;
        CloseView();
        engine.MainThread.Post(() => finished(result, target));
    }

    private void CloseView()
    {
        if (_root is { IsDestroyed: false } root)
        {
            root.SetActive(false);
            root.Scene.Destroy(root);
        }
        _root = null;
        _finished = null;
    }

    private SceneObject Build(Scene scene)
    {
        var backdrop = scene.CreateObject(RootName).AddComponent<Panel>();
        backdrop.Layout = UiLayout.Fill();
        backdrop.Color = Dim;
        var rows = _listed.Count + 1;
        var height = 150 + rows * (RowHeight + RowGap) + 40;
        var card = Element<Panel>(scene, "ShareSheetCard", backdrop.SceneObject, UiLayout.BottomBand(0, height));
        card.Color = Sheet;
        card.CornerRadius = 36;
        var title = Element<Label>(scene, "ShareSheetTitle", card.SceneObject, UiLayout.TopBand(34, 44, 48, 48));
        title.Text = "Share";
        title.FontSize = 34;
        title.Weight = Runtime.Rendering.FontWeight.Bold;
        title.Color = Ink;
        var file = Element<Label>(scene, "ShareSheetFile", card.SceneObject, UiLayout.TopBand(84, 36, 48, 48));
        file.Text = Path.GetFileName(_path);
        file.FontSize = 24;
        file.Color = Muted;
        file.Wrap = false;
        file.Overflow = TextOverflow.Ellipsis;
        var top = 150f;
        foreach (var (target, _) in _listed)
        {
            var name = target.Name;
            RowButton(scene, card.SceneObject, name, target.Label, top, Row).Click.AddListener(() => Pick(name));
            top += RowHeight + RowGap;
        }
        RowButton(scene, card.SceneObject, CancelName, "Cancel", top, Sheet).Click.AddListener(() => Cancel());
        return backdrop.SceneObject;
    }

    private static Button RowButton(Scene scene, SceneObject card, string name, string label, float top, Rgba color)
    {
        var button = Element<Button>(scene, name, card, UiLayout.TopBand(top, RowHeight, 40, 40));
        button.Text = label;
        button.Color = color;
        button.TextColor = Ink;
        button.FontSize = 30;
        button.CornerRadius = RowHeight / 2;
        return button;
    }

    private static T Element<T>(Scene scene, string name, SceneObject parent, UiLayout layout) where T : UiElement, new()
    {
        var element = scene.CreateObject(name, parent).AddComponent<T>();
        element.Layout = layout;
        return element;
    }
}
