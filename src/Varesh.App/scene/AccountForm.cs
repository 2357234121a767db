using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Events;

namespace Varesh.App.Scene;

/// <summary>
/// Lays out one account form top to bottom on its card: a title, labelled fields, a toggle, the
/// error line and the buttons. It records the controls in the order they are placed, which is
/// the order Tab walks, and what the form reset blanks each time the card is shown.
/// </summary>
internal sealed class AccountForm
{
    private const float Inset = 36, LabelHeight = 32, Gap = 18, Top = 240;

    private readonly UiKit _kit;
    private readonly List<Selectable> _order = [];
    private readonly ResetFieldsManager _reset;
    private readonly Panel _card;
    private Button? _primary;
    private float _y = Inset;

    public AccountForm(UiKit kit, SceneObject accountPanel, string name, string title, string subtitle, string? backName = null)
    {
        _kit = kit;
        _card = kit.Card(name, accountPanel, UiLayout.Fill(Theme.Margin * 0.75f, Top, Theme.Margin * 0.75f, 30));
        Panel = _card.SceneObject;
        var entrance = Panel.AddComponent<ShowTransition>();
        entrance.From = new Vector2(0, 30);
        entrance.Fades = false;
        var titleLeft = Inset;
        if (backName is not null)
        {
            Back = kit.Round(backName, Panel, UiLayout.At(Inset - 8, _y, 72, 72), "←", Theme.Ground, Theme.Ink);
            _order.Add(Back);
            titleLeft += 80;
        }
        kit.Label("Title", Panel, UiLayout.TopBand(_y + 8, 56, titleLeft, Inset), title, Theme.Heading - 4, weight: FontWeight.Bold);
        _y += 84;
        kit.Label("Subtitle", Panel, UiLayout.TopBand(_y, 40, Inset, Inset), subtitle, Theme.Caption + 2, Theme.Muted);
        _y += 40 + Gap * 1.5f;
        _reset = Panel.AddComponent<ResetFieldsManager>();
    }

    public SceneObject Panel { get; }

    public Button? Back { get; }

    /// <summary>A caption over a field across the card.</summary>
    public TextInput Field(string name, string caption, string placeholder, TextContent content = TextContent.Standard)
    {
        var field = Captioned(name, caption, placeholder, content, UiLayout.TopBand(_y, LabelHeight, Inset, Inset), y => UiLayout.TopBand(y, Theme.FieldHeight - 8, Inset, Inset));
        _y += LabelHeight + Theme.FieldHeight + Gap;
        return field;
    }

    /// <summary>Two captioned fields side by side.</summary>
    public (TextInput Left, TextInput Right) Pair((string Name, string Caption, string Placeholder) left, (string Name, string Caption, string Placeholder) right,
        TextContent content = TextContent.Standard)
    {
        static UiLayout Half(bool first, float y, float height) => first
            ? new UiLayout(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(Inset, y), new Vector2(-Gap / 2, y + height))
            : new UiLayout(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(Gap / 2, y), new Vector2(-Inset, y + height));
        var a = Captioned(left.Name, left.Caption, left.Placeholder, content, Half(true, _y, LabelHeight), y => Half(true, y, Theme.FieldHeight - 8));
        var b = Captioned(right.Name, right.Caption, right.Placeholder, content, Half(false, _y, LabelHeight), y => Half(false, y, Theme.FieldHeight - 8));
        _y += LabelHeight + Theme.FieldHeight + Gap;
        return (a, b);
    }

    public Toggle Toggle(string name, string caption)
    {
        var toggle = _kit.Toggle(name, Panel, UiLayout.TopBand(_y, 64, Inset, Inset), caption);
        _order.Add(toggle);
        _reset.toggles.Add(toggle);
        _y += 64 + Gap;
        return toggle;
    }

    /// <summary>The form's one line for messages, in the error colour.</summary>
    public Label ErrorLine(string name)
    {
        var line = _kit.Label(name, Panel, UiLayout.TopBand(_y, 40, Inset, Inset), "", Theme.Caption + 2, Theme.Error, FontWeight.Bold);
        _reset.texts.Add(line);
        _y += 40 + Gap / 2;
        return line;
    }

    /// <summary>The form's main button; the first one placed is what Enter in the last field presses.</summary>
    public Button Primary(string name, string text)
    {
        var button = Place(_kit.Primary(name, Panel, UiLayout.TopBand(_y, Theme.ButtonHeight, Inset, Inset), text), Theme.ButtonHeight);
        _primary ??= button;
        return button;
    }

    public Button Secondary(string name, string text) => Place(_kit.Secondary(name, Panel, UiLayout.TopBand(_y, Theme.ButtonHeight, Inset, Inset), text), Theme.ButtonHeight);

    /// <summary>A text link, on the right of the card or across it.</summary>
    public Button Link(string name, string text, bool right = false)
    {
        var layout = right ? UiLayout.Anchored(Anchor.TopRight, -Inset + 12, _y - Gap / 2, 300, 52) : UiLayout.TopBand(_y, 60, Inset, Inset);
        return Place(_kit.Quiet(name, Panel, layout, text), right ? 52 - Gap / 2 : 60);
    }

    /// <summary>Fits the card to what was placed and joins the controls top to bottom, so the selection's neighbour below is the next one placed.</summary>
    public SceneObject Finish()
    {
        _card.Layout = UiLayout.TopBand(Top, _y - Gap + Inset, Theme.Margin * 0.75f, Theme.Margin * 0.75f);
        for (var i = 0; i < _order.Count; i++)
        {
            var control = _order[i];
            control.Navigation = NavigationMode.Explicit;
            control.SelectOnUp = i > 0 ? _order[i - 1] : null;
            control.SelectOnDown = i + 1 < _order.Count ? _order[i + 1] : null;
        }
        if (_order.OfType<TextInput>().LastOrDefault() is { } last) last.EnterPresses = _primary;
        return Panel;
    }

    private TextInput Captioned(string name, string caption, string placeholder, TextContent content, UiLayout captionLayout, Func<float, UiLayout> fieldLayout)
    {
        _kit.Label(name + "Label", Panel, captionLayout, caption, Theme.Caption + 2, Theme.Muted, FontWeight.Bold);
        var field = _kit.Field(name, Panel, fieldLayout(_y + LabelHeight), placeholder, content);
        _order.Add(field);
        _reset.inputFields.Add(field);
        return field;
    }

    private T Place<T>(T control, float height) where T : Selectable
    {
        _order.Add(control);
        _y += height + Gap;
        return control;
    }
}
