using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Events;

namespace Varesh.Runtime.UI.Drawing;

/// <summary>
/// Turns the UI of the active scene into draw commands. A host calls <see cref="Build"/> once
/// per frame in its drawing phase and draws the list in order. Steady-state building
/// allocates nothing: elements cache what they measure.
/// </summary>
public sealed class UiRenderer
{
    private readonly UiPainter _painter = new();

    /// <summary>Clears <paramref name="list"/> and fills it with the active scene's UI, then the immediate-mode controls on top.</summary>
    public void Build(Engine engine, DrawList list)
    {
        list.Clear();
        if (engine.ActiveScene is { IsLive: true } scene) _painter.Paint(scene, list);
        if (UiSystem.Find(engine) is { } system)
        {
            var immediate = system.Immediate.Commands.Commands;
            for (var i = 0; i < immediate.Count; i++) list.Add(immediate[i]);
        }
    }

    /// <summary>Clears <paramref name="list"/> and fills it with one object's element and its children (an overlay drawn elsewhere too); empty when it is hidden or has no element.</summary>
    public void BuildSubtree(SceneObject obj, DrawList list)
    {
        list.Clear();
        if (obj.GetComponent<UiElement>() is { } element) _painter.PaintSubtree(element, list);
    }
}
