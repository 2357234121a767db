namespace Varesh.App.Shell;

/// <summary>
/// Sits on a form panel and blanks the form every time the panel is shown, the first time
/// included: fields emptied and back to their plain look, toggles off, labels emptied. The
/// lists are filled by the scene.
/// </summary>
public sealed class ResetFieldsManager : Component
{
    private static readonly int Normal = AnimationTriggers.Id("Normal");

    public List<TextInput> inputFields = [];
    public List<Toggle> toggles = [];
    public List<Label> texts = [];

    /// <summary>A toggle that was on tells its listeners it went off; one already off stays silent.</summary>
    protected override void OnEnable()
    {
        foreach (var field in inputFields)
        {
            field.Text = "";
            field.GetComponent<AnimationController>()?.Fire(Normal);
        }
        foreach (var toggle in toggles) toggle.IsOn = false;
        foreach (var text in texts) text.Text = "";
    }
}
