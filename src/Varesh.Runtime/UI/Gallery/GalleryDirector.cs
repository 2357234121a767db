using Varesh.Runtime.UI.Animation;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.UI.Gallery;

/// <summary>Puts the gallery's live states in place: the field being edited, the error look, and the badge's pulse every so often.</summary>
public sealed class GalleryDirector : Component
{
    public const double PulseEvery = 1.6;

    private double _sincePulse;

    public FormattedTextField? EditingField { get; set; }

    public AnimationController? ErrorAnimator { get; set; }

    public AnimationController? PulseAnimator { get; set; }

    protected override void OnStart()
    {
        if (EditingField is { } field)
        {
            field.Ui.SetSelected(field.SceneObject);
            field.Select(0, 5);
        }
        ErrorAnimator?.Fire("Error");
    }

    protected override void OnUpdate()
    {
        _sincePulse += Engine.Clock.DeltaTime;
        if (_sincePulse < PulseEvery) return;
        _sincePulse = 0;
        PulseAnimator?.Fire("Pulse");
    }
}
