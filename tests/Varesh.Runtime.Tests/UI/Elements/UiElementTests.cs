using System.Drawing;

namespace Varesh.Runtime.Tests.UI.Elements;

public class UiElementTests
{
    [Fact]
    public void Rectangles_nest_through_objects_without_elements()
    {
        using var test = TestEngine.Create();
        UiElement inner = null!;
        test.Load(scene =>
        {
            var card = scene.CreateObject("Card").AddComponent<Panel>();
            card.Layout = UiLayout.At(40, 100, 640, 400);
            var group = card.SceneObject.CreateChild("Plain");      // no element: passes the card's rectangle on
            inner = group.CreateChild("Inner").AddComponent<UiElement>();
            inner.Layout = UiLayout.Fill(20);
        });
        Assert.Equal(new RectangleF(60, 120, 600, 360), inner.ScreenRect);
    }

    [Fact]
    public void Scale_works_about_the_centre_and_multiplies_down_with_alpha()
    {
        using var test = TestEngine.Create();
        UiElement parent = null!, child = null!;
        test.Load(scene =>
        {
            parent = scene.CreateObject("Parent").AddComponent<UiElement>();
            parent.Layout = UiLayout.At(100, 100, 200, 200);
            parent.Scale = 0.5f;
            parent.Alpha = 0.5f;
            child = parent.SceneObject.CreateChild("Child").AddComponent<UiElement>();
            child.Layout = UiLayout.At(0, 0, 100, 100);
            child.Scale = 0.5f;
            child.Alpha = 0.5f;
        });
        Assert.Equal(new RectangleF(150, 150, 100, 100), parent.ScreenRect);
        // The child's own box (the parent's top-left quarter) shrinks about its centre, inside the shrunk parent.
        Assert.Equal(new RectangleF(162.5f, 162.5f, 25, 25), child.ScreenRect);
        Assert.Equal(0.25f, child.WorldAlpha, 4);
    }

    [Fact]
    public void Translation_moves_an_element_and_its_children_without_changing_the_layout()
    {
        using var test = TestEngine.Create();
        UiElement parent = null!, child = null!;
        test.Load(scene =>
        {
            parent = scene.CreateObject("Parent").AddComponent<UiElement>();
            parent.Layout = UiLayout.At(0, 0, 100, 100);
            child = parent.SceneObject.CreateChild("Child").AddComponent<UiElement>();
        });
        parent.Translation = new Vector2(10, -5);
        Assert.Equal(new RectangleF(10, -5, 100, 100), child.ScreenRect);
        Assert.Equal(UiLayout.At(0, 0, 100, 100), parent.Layout);
    }
}
