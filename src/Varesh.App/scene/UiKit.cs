using Varesh.Runtime.Rendering;

namespace Varesh.App.Scene;

/// <summary>Makes the app's UI pieces in its own style, so screens read as layout, not as property lists.</summary>
internal sealed class UiKit(Runtime.Scenes.Scene scene)
{
    public Runtime.Scenes.Scene Scene { get; } = scene;

    public T Add<T>(string name, SceneObject? parent, UiLayout layout) where T : UiElement, new()
    {
        var element = Scene.CreateObject(name, parent).AddComponent<T>();
        element.Layout = layout;
        return element;
    }

    /// <summary>An element that only groups its children.</summary>
    public SceneObject Group(string name, SceneObject? parent, UiLayout layout) => Add<UiElement>(name, parent, layout).SceneObject;

    public Panel Panel(string name, SceneObject? parent, UiLayout layout, Rgba color, float radius = 0)
    {
        var panel = Add<Panel>(name, parent, layout);
        panel.Color = color;
        panel.CornerRadius = radius;
        return panel;
    }

    public Panel Card(string name, SceneObject parent, UiLayout layout)
    {
        var card = Panel(name, parent, layout, Theme.Card, Theme.Radius);
        card.OutlineColor = Theme.Line;
        card.OutlineWidth = 2;
        return card;
    }

    public Label Label(string name, SceneObject parent, UiLayout layout, string text, float size = Theme.Body,
        Rgba? color = null, FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top)
    {
        var label = Add<Label>(name, parent, layout);
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Theme.Ink;
        label.Weight = weight;
        label.Align = align;
        label.VerticalAlign = vertical;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    public Button Primary(string name, SceneObject parent, UiLayout layout, string text) =>
        Button(name, parent, layout, text, Theme.Accent, Rgba.White);

    public Button Secondary(string name, SceneObject parent, UiLayout layout, string text)
    {
        var button = Button(name, parent, layout, text, Theme.Card, Theme.Ink);
        button.OutlineColor = Theme.Line;
        button.OutlineWidth = 2;
        return button;
    }

    /// <summary>A borderless text button, for links and quiet actions.</summary>
    public Button Quiet(string name, SceneObject parent, UiLayout layout, string text, Rgba? color = null)
    {
        var button = Button(name, parent, layout, text, Rgba.Transparent, color ?? Theme.Accent);
        button.FontSize = Theme.Body;
        return button;
    }

    public Button Button(string name, SceneObject parent, UiLayout layout, string text, Rgba color, Rgba textColor)
    {
        var button = Add<Button>(name, parent, layout);
        button.Text = text;
        button.Color = color;
        button.TextColor = textColor;
        button.CornerRadius = Math.Min(Theme.Radius, (layout.FixedHeight is > 0 and var h ? h : Theme.ButtonHeight) / 2);
        return button;
    }

    /// <summary>A round button with a one-glyph label (back arrows, plus, close).</summary>
    public Button Round(string name, SceneObject parent, UiLayout layout, string glyph, Rgba color, Rgba textColor)
    {
        var button = Button(name, parent, layout, glyph, color, textColor);
        button.CornerRadius = (layout.FixedWidth is > 0 and var w ? w : 88) / 2;
        button.FontSize = 40;
        return button;
    }

    /// <summary>A text field in the app's style; its "Error" trigger marks it invalid, "Normal" returns it to its plain look.</summary>
    public FormattedTextField Field(string name, SceneObject parent, UiLayout layout, string placeholder, TextContent content = TextContent.Standard)
    {
        var field = Add<FormattedTextField>(name, parent, layout);
        field.Placeholder = placeholder;
        field.Content = content;
        field.FontSize = Theme.Body;
        field.Color = Theme.Ground;
        field.TextColor = Theme.Ink;
        field.PlaceholderColor = Theme.Muted;
        field.OutlineColor = Theme.Line;
        field.FocusColor = Theme.DeepSoft;
        field.SelectionColor = Theme.DeepSoft.WithAlpha(0.25f);
        field.CornerRadius = 16;
        var looks = field.SceneObject.AddComponent<AnimationController>();
        looks.Define("Error", StockTweens.Error());
        looks.Define("Normal", StockTweens.Normal());
        return field;
    }

    /// <summary>An on/off switch with its caption on the left.</summary>
    public Toggle Toggle(string name, SceneObject parent, UiLayout layout, string caption)
    {
        var toggle = Add<Toggle>(name, parent, layout);
        toggle.Text = caption;
        toggle.FontSize = Theme.Body - 2;
        toggle.TextColor = Theme.Ink;
        toggle.OnColor = Theme.Accent;
        toggle.OffColor = Theme.Line;
        return toggle;
    }

    public ImageView Image(string name, SceneObject parent, UiLayout layout, Picture? picture = null)
    {
        var image = Add<ImageView>(name, parent, layout);
        image.Picture = picture;
        return image;
    }
}
