using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Layout;

/// <summary>What <see cref="UiTree.Walk"/> calls for each element it reaches.</summary>
internal abstract class UiVisitor
{
    /// <summary>Before the element's children; false skips them (and <see cref="Exit"/>).</summary>
    public abstract bool Enter(UiElement element, in UiPlacement placement);

    /// <summary>After the element's children.</summary>
    public virtual void Exit(UiElement element, in UiPlacement placement) { }
}
