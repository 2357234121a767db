using System.Drawing;
using Varesh.Content.Imaging;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.Tests.UI.Drawing;

public class UiRendererTests
{
    private static readonly Rgba Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);

    private static Panel AddPanel(Varesh.Runtime.Scenes.Scene scene, string name, Rgba color, UiLayout layout, Panel? parent = null)
    {
        var obj = parent is null ? scene.CreateObject(name) : parent.SceneObject.CreateChild(name);
        var panel = obj.AddComponent<Panel>();
        panel.Color = color;
        panel.Layout = layout;
        return panel;
    }

    private static List<DrawCommand> Draw(TestEngine test)
    {
        var list = new DrawList();
        new UiRenderer().Build(test.Engine, list);
        return [.. list.Commands];
    }

    [Fact]
    public void Parents_draw_before_children_and_later_siblings_on_top()
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var back = AddPanel(scene, "Back", Red, UiLayout.Fill());
            AddPanel(scene, "A", Green, UiLayout.At(0, 0, 10, 10), back);
            AddPanel(scene, "B", Blue, UiLayout.At(5, 5, 10, 10), back);
        });
        var colors = Draw(test).Select(c => c.Color).ToList();
        Assert.Equal([Red, Green, Blue], colors);
    }

    [Fact]
    public void Hidden_objects_leave_no_trace()
    {
        using var test = TestEngine.Create();
        Panel hidden = null!;
        test.Load(scene =>
        {
            AddPanel(scene, "Shown", Red, UiLayout.Fill());
            hidden = AddPanel(scene, "Hidden", Green, UiLayout.Fill());
            AddPanel(scene, "Inside", Blue, UiLayout.Fill(), hidden);
        });
        hidden.SceneObject.SetActive(false);
        Assert.Equal([Red], Draw(test).Select(c => c.Color));
        Assert.Equal("Shown", hidden.Ui.ElementAt(new System.Numerics.Vector2(360, 640))?.SceneObject.Name);
    }

    [Fact]
    public void Alpha_and_scale_reach_the_primitives()
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var parent = AddPanel(scene, "Parent", Rgba.White, UiLayout.At(100, 100, 200, 100));
            parent.Alpha = 0.5f;
            parent.Scale = 2;
            parent.CornerRadius = 10;
        });
        var fill = Assert.Single(Draw(test));
        Assert.Equal(new RectangleF(0, 50, 400, 200), fill.Rect);
        Assert.Equal(128, fill.Color.A);
        Assert.Equal(20, fill.Radius);
    }

    [Fact]
    public void Scroll_views_clip_their_children()
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var view = scene.CreateObject("View").AddComponent<ScrollView>();
            view.Layout = UiLayout.At(0, 0, 300, 300);
            var content = view.SceneObject.CreateChild("Content").AddComponent<ListLayout>();
            content.SceneObject.CreateChild("Entry").AddComponent<Panel>().Layout = UiLayout.At(0, 0, 0, 100);
        });
        var kinds = Draw(test).Select(c => c.Kind).ToList();
        Assert.Equal([DrawKind.PushClip, DrawKind.FillRect, DrawKind.PopClip], kinds);
    }

    [Fact]
    public void Building_a_steady_frame_allocates_nothing()
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var card = AddPanel(scene, "Card", Rgba.White, UiLayout.Fill(20));
            var label = card.SceneObject.CreateChild("Label").AddComponent<Label>();
            label.Text = "A label long enough to wrap over a few lines of the card, with an ellipsis at the end of it all";
            label.Overflow = Varesh.Runtime.UI.Text.TextOverflow.Ellipsis;
            label.Layout = UiLayout.At(10, 10, 300, 100);
            var button = card.SceneObject.CreateChild("Button").AddComponent<Button>();
            button.Text = "Press";
            button.Layout = UiLayout.At(10, 200, 300, 80);
            var field = card.SceneObject.CreateChild("Field").AddComponent<TextField>();
            field.Text = "typed";
            field.Layout = UiLayout.At(10, 300, 300, 80);
            card.SceneObject.CreateChild("Toggle").AddComponent<Toggle>().Layout = UiLayout.At(10, 400, 300, 60);
        });
        var renderer = new UiRenderer();
        var list = new DrawList();
        for (var i = 0; i < 3; i++) renderer.Build(test.Engine, list);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) renderer.Build(test.Engine, list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
