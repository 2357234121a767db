using Varesh.Media.Sharing;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Events;

namespace Varesh.Media.Tests.Sharing;

public sealed class BottomShareSheetTests : IDisposable
{
    private readonly MediaEngine _media = new();
    private readonly FixtureTools _tools;
    private readonly BottomShareSheet _sheet;
    private readonly List<(ShareResult Result, string Target)> _results = [];

    public BottomShareSheetTests()
    {
        _tools = new FixtureTools(_media.Folder("bin"));
        // An empty entry and a relative one are skipped; the fixture folder is the only real one.
        _sheet = new BottomShareSheet(_media.Engine, new ToolFinder($"::relative:{_tools.Folder}"));
    }

    public void Dispose() => _media.Dispose();

    private void Open(string path) => _sheet.Share(path, "", (result, target) => _results.Add((result, target)));

    private void WaitForResult() => _media.RunUntil(() => _results.Count > 0);

    [Theory]
    [InlineData(false, false, new[] { "copy" })]
    [InlineData(true, false, new[] { "open", "folder", "copy" })]
    [InlineData(true, true, new[] { "open", "folder", "copy", "email" })]
    public void Only_targets_whose_tool_is_found_are_listed(bool open, bool email, string[] expected)
    {
        if (open) _tools.Recording("xdg-open");
        if (email) _tools.Recording("xdg-email");
        Open("/tmp/x.png");
        Assert.Equal(expected, _sheet.Targets);
        var card = _media.Engine.ActiveScene!.Find("ShareSheet/ShareSheetCard")!;
        Assert.Equal([.. expected, "cancel"], card.Children.Where(c => c.GetComponent<Button>() is not null).Select(c => c.Name));
    }

    [Theory]
    [InlineData("open", "xdg-open", "{0}")]
    [InlineData("folder", "xdg-open", "{1}")]
    [InlineData("email", "xdg-email", "--attach|{0}")]
    public void A_target_runs_its_tool_with_the_absolute_path_as_one_argument(string target, string tool, string expected)
    {
        _tools.Recording("xdg-open").Recording("xdg-email");
        var folder = _media.Folder("it's a \"folder\"; $(rm -rf x)");
        var file = Path.Combine(folder, "-n photo 1.png");
        Open(file);
        Assert.True(_sheet.Pick(target));
        Assert.False(_sheet.IsOpen);
        WaitForResult();
        Assert.Equal([(ShareResult.Shared, target)], _results);
        _media.RunUntil(() => _tools.ArgumentsOf(tool) is not null);
        Assert.Equal(string.Format(expected, file, folder).Split('|'), _tools.ArgumentsOf(tool));
    }

    [Fact]
    public void Copying_the_path_puts_it_on_the_clipboard()
    {
        Open("/srv/photos/a b.png");
        _media.Engine.ActiveScene!.Find("ShareSheet/copy")!.GetComponent<Button>()!.Press();
        WaitForResult();
        Assert.Equal([(ShareResult.Shared, "copy")], _results);
        Assert.Equal("/srv/photos/a b.png", UiSystem.Of(_media.Engine).Clipboard.GetText());
        Assert.Equal(BottomShareSheet.PathCopiedNote, _media.Engine.ActiveScene!.Find("MediaNote")!.GetComponent<Varesh.Media.Notes.MediaNote>()!.Text);
    }

    [Fact]
    public void Cancel_closes_the_sheet_as_not_shared_and_runs_nothing()
    {
        _tools.Recording("xdg-open");
        Open("/tmp/x.png");
        _media.Engine.ActiveScene!.Find("ShareSheet/cancel")!.GetComponent<Button>()!.Press();
        WaitForResult();
        Assert.Equal([(ShareResult.NotShared, "")], _results);
        Assert.False(_sheet.IsOpen);
        Assert.False(_sheet.Cancel());
        Assert.False(_sheet.Pick("open"));
        _media.Engine.RunFrame();
        Assert.Null(_media.Engine.ActiveScene!.Find("ShareSheet"));
        Assert.Null(_tools.ArgumentsOf("xdg-open"));
    }

    [Fact]
    public void A_tool_that_cannot_start_is_not_shared_and_one_that_fails_later_leaves_a_note()
    {
        _tools.Broken("xdg-open").Recording("xdg-email", exitCode: 3, errorLine: "no mail client");
        Open("/tmp/x.png");
        _sheet.Pick("open");
        WaitForResult();
        Assert.Equal([(ShareResult.NotShared, "open")], _results);
        Assert.True(_media.Logged("Share to \"open\" failed: xdg-open did not start"));

        _results.Clear();
        Open("/tmp/x.png");
        _sheet.Pick("email");
        WaitForResult();
        Assert.Equal([(ShareResult.Shared, "email")], _results);
        _media.RunUntil(() => _media.Logged("xdg-email ended with code 3: no mail client"));
        Assert.Equal("Attach to a new e-mail did not work", _media.Engine.ActiveScene!.Find("MediaNoteText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Opening_again_closes_the_earlier_sheet_as_not_shared()
    {
        Open("/tmp/a.png");
        Open("/tmp/b.png");
        Assert.False(_sheet.Pick("nothing"));
        WaitForResult();
        Assert.Equal([(ShareResult.NotShared, "")], _results);
        Assert.True(_sheet.IsOpen);
    }
}
