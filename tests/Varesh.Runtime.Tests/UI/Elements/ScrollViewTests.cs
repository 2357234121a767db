using System.Drawing;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.Tests.UI.Elements;

public class ScrollViewTests
{
    private sealed class Menu
    {
        public required TestEngine Test;
        public required ScrollView View;
        public required GridLayout Grid;
        public required Button Template;

        public Button AddEntry(string name)
        {
            var copy = Test.Scene.Copy(Template.SceneObject, Grid.SceneObject);
            copy.Name = name;
            copy.SetActive(true);
            return copy.GetComponent<Button>()!;
        }
    }

    /// <summary>A 600 × 600 view at 60, 200 over a grid of 280 × 280 cells, 20 apart, 10 padding: two columns.</summary>
    private static Menu Setup()
    {
        var test = TestEngine.Create();
        ScrollView view = null!;
        GridLayout grid = null!;
        Button template = null!;
        test.Load(scene =>
        {
            view = scene.CreateObject("Menu").AddComponent<ScrollView>();
            view.Layout = UiLayout.At(60, 200, 600, 600);
            grid = view.SceneObject.CreateChild("Content").AddComponent<GridLayout>();
            grid.CellSize = new SizeF(280, 280);
            grid.Spacing = new Vector2(20, 20);
            grid.Padding = UiPadding.All(10);
            grid.CenterRows = false;
            template = scene.CreateObject("EntryTemplate").AddComponent<Button>();
            template.SceneObject.SetActive(false);
        });
        return new Menu { Test = test, View = view, Grid = grid, Template = template };
    }

    [Fact]
    public void Copied_entries_fill_the_grid_row_by_row_and_grow_the_content()
    {
        var menu = Setup();
        using var _ = menu.Test;
        var entries = Enumerable.Range(0, 5).Select(i => menu.AddEntry($"MenuEntry{i}")).ToList();
        Assert.Equal(new RectangleF(70, 210, 280, 280), entries[0].ScreenRect);
        Assert.Equal(new RectangleF(370, 210, 280, 280), entries[1].ScreenRect);
        Assert.Equal(new RectangleF(70, 510, 280, 280), entries[2].ScreenRect);
        Assert.Equal(new RectangleF(70, 810, 280, 280), entries[4].ScreenRect);
        Assert.Equal(10 + 3 * 280 + 2 * 20 + 10, menu.Grid.ScreenRect.Height);
        Assert.Equal(new Vector2(0, 900 - 600), menu.View.MaxOffset);

        entries[1].SceneObject.SetActive(false);            // the rest close up
        Assert.Equal(new RectangleF(370, 210, 280, 280), entries[2].ScreenRect);
        Assert.Equal(10 + 2 * 280 + 20 + 10, menu.Grid.ScreenRect.Height);
        Assert.Equal(Vector2.Zero, menu.View.MaxOffset);
    }

    [Fact]
    public void A_list_stacks_entries_at_their_own_heights()
    {
        using var test = TestEngine.Create();
        UiElement a = null!, b = null!;
        ListLayout list = null!;
        test.Load(scene =>
        {
            list = scene.CreateObject("List").AddComponent<ListLayout>();
            list.Layout = UiLayout.At(0, 100, 400, 1000);
            list.Padding = new UiPadding(10, 20, 30, 40);
            list.Spacing = 5;
            a = list.SceneObject.CreateChild("A").AddComponent<Panel>();
            a.Layout = UiLayout.At(0, 0, 0, 50);
            b = list.SceneObject.CreateChild("B").AddComponent<Panel>();
            b.Layout = UiLayout.Fill();                     // no height of its own: the list's item height
            list.ItemHeight = 70;
        });
        Assert.Equal(new RectangleF(10, 120, 360, 50), a.ScreenRect);
        Assert.Equal(new RectangleF(10, 175, 360, 70), b.ScreenRect);
        Assert.Equal(20 + 50 + 5 + 70 + 40, list.PreferredHeight(400));
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content()
    {
        var menu = Setup();
        using var _ = menu.Test;
        for (var i = 0; i < 6; i++) menu.AddEntry($"MenuEntry{i}");
        var ui = new UiDriver(menu.Test);
        var inside = UiDriver.Centre(menu.View);
        ui.Wheel(inside, -1);
        Assert.Equal(new Vector2(0, UiSystem.Of(menu.Test.Engine).WheelStep), menu.View.ScrollOffset);
        ui.Wheel(inside, -100);
        Assert.Equal(menu.View.MaxOffset, menu.View.ScrollOffset);
        ui.Wheel(new Vector2(10, 10), 100);                 // outside: nothing
        Assert.Equal(menu.View.MaxOffset, menu.View.ScrollOffset);
        ui.Wheel(inside, 100);
        Assert.Equal(Vector2.Zero, menu.View.ScrollOffset);
    }

    [Fact]
    public void A_drag_scrolls_and_clicks_nothing_while_a_tap_on_an_entry_clicks()
    {
        var menu = Setup();
        using var _ = menu.Test;
        var entries = Enumerable.Range(0, 6).Select(i => menu.AddEntry($"MenuEntry{i}")).ToList();
        var clicks = new List<int>();
        for (var i = 0; i < entries.Count; i++)
        {
            var index = i;
            entries[i].Click.AddListener(() => clicks.Add(index));
        }
        var ui = new UiDriver(menu.Test);
        var start = UiDriver.Centre(entries[2]);
        ui.Down(start);
        ui.MoveTo(start, start + new Vector2(0, -5));       // under the threshold: still a tap
        ui.Up();
        Assert.Equal([2], clicks);

        ui.Down(start);
        ui.MoveTo(start, start + new Vector2(0, -200), steps: 4);
        ui.Up();
        Assert.Equal([2], clicks);
        Assert.Equal(200, menu.View.ScrollOffset.Y, 3);
        Assert.Equal(510 - 200, entries[2].ScreenRect.Y, 3);
    }

    [Fact]
    public void Entries_scrolled_out_of_the_view_are_not_hit()
    {
        var menu = Setup();
        using var _ = menu.Test;
        var entries = Enumerable.Range(0, 6).Select(i => menu.AddEntry($"MenuEntry{i}")).ToList();
        var system = UiSystem.Of(menu.Test.Engine);
        var below = UiDriver.Centre(entries[4]);            // at y 950, under the view's bottom edge (800)
        Assert.NotSame(entries[4], system.ElementAt(below));
        menu.View.ScrollOffset = new Vector2(0, 300);
        Assert.Same(entries[4], system.ElementAt(UiDriver.Centre(entries[4])));
    }
}
