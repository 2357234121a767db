namespace Varesh.App.Capture;

/// <summary>
/// Hides, for the frame a photo is read, every element of ours drawn over the AR picture (hints,
/// switches, bars, notes) except the one object the photo keeps, and shows them again after.
/// What is drawn before the picture lies under it, covered, and is left alone.
/// </summary>
internal sealed class OverlaysHidden
{
    private readonly List<SceneObject> _hidden = [];
    private readonly SceneObject _keep;

    private OverlaysHidden(SceneObject keep) => _keep = keep;

    /// <summary>Hides what is drawn over <paramref name="picture"/>: its children, then everything after it in drawing order.</summary>
    public static OverlaysHidden Over(SceneObject picture, SceneObject keep)
    {
        var hider = new OverlaysHidden(keep);
        foreach (var child in picture.Children) hider.HideUnlessHolding(child);
        for (var node = picture; node is not null; node = node.Parent)
        {
            var siblings = node.Parent?.Children ?? node.Scene.Roots;
            for (var i = node.SiblingIndex + 1; i < siblings.Count; i++) hider.HideUnlessHolding(siblings[i]);
        }
        return hider;
    }

    /// <summary>Shows again exactly what was hidden.</summary>
    public void Restore()
    {
        foreach (var obj in _hidden) obj.SetActive(true);
        _hidden.Clear();
    }

    private void HideUnlessHolding(SceneObject obj)
    {
        // Only what is drawn: managers and 3D objects keep running.
        if (!obj.ActiveSelf || obj == _keep || obj.GetComponent<UiElement>() is null) return;
        if (Holds(obj, _keep))
        {
            foreach (var child in obj.Children) HideUnlessHolding(child);
            return;
        }
        obj.SetActive(false);
        _hidden.Add(obj);
    }

    private static bool Holds(SceneObject ancestor, SceneObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
