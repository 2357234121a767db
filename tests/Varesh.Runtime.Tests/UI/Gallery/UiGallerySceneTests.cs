using System.Drawing;
using Varesh.Runtime.UI.Animation;
using Varesh.Runtime.UI.Gallery;

namespace Varesh.Runtime.Tests.UI.Gallery;

public class UiGallerySceneTests
{
    private static T Get<T>(TestEngine test, string name) where T : class =>
        test.Scene.Find(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{name} has no {typeof(T).Name}");

    [Fact]
    public void Every_control_shows_its_state()
    {
        using var test = TestEngine.Create();
        test.Load(UiGalleryScene.Build);
        test.RunFrames(40);
        Assert.Equal(SelectableState.Normal, Get<Button>(test, "ButtonNormal").CurrentState);
        Assert.Equal(SelectableState.Hovered, Get<Button>(test, "ButtonHover").CurrentState);
        Assert.Equal(SelectableState.Pressed, Get<Button>(test, "ButtonPressed").CurrentState);
        Assert.Equal(SelectableState.Disabled, Get<Button>(test, "ButtonDisabled").CurrentState);
        Assert.Equal((true, false), (Get<Toggle>(test, "ToggleOn").IsOn, Get<Toggle>(test, "ToggleOff").IsOn));
        Assert.False(Get<Toggle>(test, "ToggleDisabled").Interactable);
        Assert.Equal("", Get<TextField>(test, "FieldEmpty").Text);
        var editing = Get<FormattedTextField>(test, "FieldEditing");
        Assert.True(editing.IsEditing);
        Assert.Equal("Caret", editing.SelectedText);
        Assert.Equal(StockTweens.ErrorRed, Get<FormattedTextField>(test, "ErrorField").Highlight);
    }

    [Fact]
    public void The_grid_holds_the_copied_entries_in_three_columns()
    {
        using var test = TestEngine.Create();
        test.Load(UiGalleryScene.Build);
        var entries = Enumerable.Range(0, GalleryMedia.GridEntries).Select(i => Get<Button>(test, "GridEntry" + i)).ToList();
        Assert.Equal(["1", "2", "3"], entries.Take(3).Select(e => e.Text));
        Assert.Equal(entries[0].ScreenRect.Y, entries[2].ScreenRect.Y);
        Assert.Equal(entries[0].ScreenRect.X, entries[3].ScreenRect.X);
        Assert.True(entries[3].ScreenRect.Y > entries[0].ScreenRect.Bottom);
        Assert.True(Get<ScrollView>(test, "GridView").MaxOffset.Y > 0);
        Assert.False(test.Scene.Find("GridEntryTemplate")!.ActiveSelf);
    }

    [Fact]
    public void The_cards_fit_the_canvas_without_overlapping()
    {
        using var test = TestEngine.Create();
        test.Load(UiGalleryScene.Build);
        var canvas = new RectangleF(0, 0, CanvasSize.Width, CanvasSize.Height);
        var cards = test.Scene.Find("Gallery")!.Children.Where(c => c.Name.EndsWith("Card")).Select(c => c.GetComponent<Panel>()!.ScreenRect).ToList();
        Assert.Equal(7, cards.Count);
        foreach (var card in cards)
        {
            Assert.True(canvas.Contains(card), $"{card} leaves the canvas");
            Assert.DoesNotContain(cards, other => other != card && other.IntersectsWith(card));
        }
    }

    [Fact]
    public void The_badge_pulses_now_and_then()
    {
        using var test = TestEngine.Create(0.1);
        test.Load(UiGalleryScene.Build);
        var badge = Get<Panel>(test, "PulseBadge");
        var scales = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            test.RunFrames(1);
            scales.Add(badge.Scale);
        }
        Assert.Contains(scales, s => s > 1.05f);
        Assert.Equal(1f, scales[5]);
    }
}
