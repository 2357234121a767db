/*
 * Builds four titled cards on the gallery page, each in a body that GalleryKit.Card lays out.
 * Buttons and Toggles only add objects to the scene. Animation and Fields also return the
 * components that need driving later, which UiGalleryScene.Build hands to GalleryDirector. The
 * director fires the animations by name and selects the returned field once the scene starts, so
 * nothing here moves or takes the selection by itself. Positions are fixed numbers that fit the
 * card sizes given in the same method.
 */
using Varesh.Runtime.UI.Animation;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Gallery;

/// <summary>The gallery's cards of controls: buttons, toggles, text fields and the animated pair.</summary>
internal static class GalleryControls
{
    public static void Buttons(SceneObject page)
    {
        // Card returns the body, not the card, so the positions below count from inside the
        // padding and under the title. This body is 624 wide (672 less 24 on each side).
        var body = GalleryKit.Card(page, "ButtonsCard", "Buttons", UiLayout.At(24, 124, 672, 150)).SceneObject;
        (string Name, string Text, SelectableState? State, bool Interactable)[] buttons =
        [
            ("ButtonNormal", "Normal", null, true),
            ("ButtonHover", "Hover", SelectableState.Hovered, true),
            ("ButtonPressed", "Pressed", SelectableState.Pressed, true),
            ("ButtonDisabled", "Disabled", null, false),
        ];
        // A step of 160 with a width of 144 leaves gaps of 16. The fourth button runs from 480 to
        // 624 and ends exactly at the body's right edge, so a fifth would need a new step.
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = body.CreateChild(buttons[i].Name).AddComponent<Button>();
            button.Layout = UiLayout.At(i * 160, 0, 144, 64);
            button.Text = buttons[i].Text;
            button.FontSize = 24;
            button.Color = GalleryPalette.Accent;
            // UiSystem sets hover and press only from real pointer input, so a still page has to
            // force those two looks. Null leaves the state to the control.
            button.ForcedState = buttons[i].State;
            button.Interactable = buttons[i].Interactable;
        }
    }

    public static void Toggles(SceneObject page)
    {
        var body = GalleryKit.Card(page, "TogglesCard", "Toggles", UiLayout.At(24, 290, 328, 200)).SceneObject;
        (string Name, string Text, bool On, bool Interactable)[] toggles =
        [
            ("ToggleOn", "On", true, true),
            ("ToggleOff", "Off", false, true),
            ("ToggleDisabled", "Disabled", true, false),
        ];
        for (var i = 0; i < toggles.Length; i++)
        {
            var toggle = body.CreateChild(toggles[i].Name).AddComponent<Toggle>();
            // Rows of 36 every 42 units fill the body's height of 120: the third runs from 84 to
            // 120.
            toggle.Layout = UiLayout.TopBand(i * 42, 36);
            toggle.Text = toggles[i].Text;
            toggle.FontSize = 22;
            toggle.SwitchSize = new SizeF(64, 36);
            toggle.SetIsOnWithoutNotify(toggles[i].On);
            toggle.Interactable = toggles[i].Interactable;
        }
    }

    /// <summary>A badge that pulses now and then and a field showing the error look.</summary>
    public static (AnimationController Badge, AnimationController Error) Animation(SceneObject page)
    {
        var body = GalleryKit.Card(page, "AnimationCard", "Animation", UiLayout.At(368, 290, 328, 200)).SceneObject;
        var badge = body.CreateChild("PulseBadge").AddComponent<Panel>();
        badge.Layout = UiLayout.At(4, 24, 72, 72);
        badge.Color = GalleryPalette.Teal;
        // Half of the 72-unit side, which turns the square panel into a circle. Change both
        // together.
        badge.CornerRadius = 36;
        var count = GalleryKit.Text(badge.SceneObject, "PulseCount", "3", UiLayout.Fill(), 30, Rgba.White, FontWeight.Bold);
        count.Align = TextAlign.Center;
        count.VerticalAlign = VerticalAlign.Middle;
        var pulse = badge.SceneObject.AddComponent<AnimationController>();
        // GalleryDirector fires this by the string "Pulse", and "Error" below in the same way, so
        // a rename has to be made in both places.
        pulse.Define("Pulse", StockTweens.Pulse(1.15f, 0.5f));

        var field = body.CreateChild("ErrorField").AddComponent<FormattedTextField>();
        field.Layout = UiLayout.At(96, 24, 184, 72);
        field.Text = "Oops";
        var error = field.SceneObject.AddComponent<AnimationController>();
        error.Define("Error", StockTweens.Error());
        error.Define("Normal", StockTweens.Normal());
        return (pulse, error);
    }

    /// <summary>Empty with a placeholder, filled, password, and one being edited (the director selects it).</summary>
    public static FormattedTextField Fields(SceneObject page)
    {
        var body = GalleryKit.Card(page, "FieldsCard", "Text fields", UiLayout.At(24, 506, 672, 270)).SceneObject;
        // Assigned only in the loop's pass for index 3, and the null! silences the compiler. The
        // list must keep a row at that index, or the method returns null.
        FormattedTextField editing = null!;
        (string Name, string Caption, string Text, TextContent Content)[] fields =
        [
            ("FieldEmpty", "Empty", "", TextContent.Email),
            ("FieldFilled", "Filled", "Ada Lovelace", TextContent.Standard),
            ("FieldPassword", "Password", "correct horse", TextContent.Password),
            ("FieldEditing", "Editing", "Caret here", TextContent.Standard),
        ];
        for (var i = 0; i < fields.Length; i++)
        {
            // Integer division and remainder lay the fields out two by two: index 3 gives x = 320
            // and y = 100, so its caption sits at y 100 and its box at y 130.
            var x = i % 2 * 320;
            var y = i / 2 * 100;
            GalleryKit.Caption(body, fields[i].Name + "Caption", fields[i].Caption, UiLayout.At(x + 4, y, 300, 24));
            // The last row becomes a FormattedTextField, the type GalleryDirector holds as its
            // editing field; the others are plain TextFields. The director selects with 0 and 5,
            // which covers "Caret" in this row's text.
            TextInput field = i == 3 ? editing = body.CreateChild(fields[i].Name).AddComponent<FormattedTextField>()
                : body.CreateChild(fields[i].Name).AddComponent<TextField>();
            field.Layout = UiLayout.At(x, y + 30, 304, 60);
            field.Content = fields[i].Content;
            field.Text = fields[i].Text;
            field.Placeholder = "name@example.org";
            field.FontSize = 24;
            field.CharacterLimit = 40;
        }
        return editing;
    }
}
