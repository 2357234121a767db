/*
 * Builds the Labels, Images and Grid cards from GalleryKit's pieces, each in a body whose size
 * fixes the positions used inside it. Images also makes the render target that its view shows and
 * returns it. Grid sets up one button as a pattern, deactivates it, and then copies it into a grid
 * inside a scroll view, changing only name, text and colour per copy.
 */
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Gallery;

/// <summary>The gallery's cards of content: labels, pictures and a render target, and a scrolling grid of copied entries.</summary>
internal static class GalleryMedia
{
    /// <summary>
    /// Twelve entries in three columns make four rows, 378 units high with spacing. The card's body
    /// is 172 high, so there is something to scroll.
    /// </summary>
    public const int GridEntries = 12;

    public static void Labels(SceneObject page)
    {
        var body = GalleryKit.Card(page, "LabelsCard", "Labels", UiLayout.At(24, 792, 672, 196)).SceneObject;
        (string Name, string Text, TextAlign Align)[] aligned =
        [
            ("LabelLeft", "Left", TextAlign.Left),
            ("LabelCentre", "Centre", TextAlign.Center),
            ("LabelRight", "Right", TextAlign.Right),
        ];
        for (var i = 0; i < aligned.Length; i++)
        {
            var box = body.CreateChild(aligned[i].Name + "Box").AddComponent<Panel>();
            box.Layout = UiLayout.At(0, i * 42, 200, 34);
            box.Color = GalleryPalette.AccentSoft;
            box.CornerRadius = 8;
            // The label fills its box except for 10 units at each side, so the alignment set below
            // shows against the coloured box.
            var label = GalleryKit.Text(box.SceneObject, aligned[i].Name, aligned[i].Text, UiLayout.Fill(10, 0, 10, 0), 20, GalleryPalette.Accent, FontWeight.Bold);
            label.Align = aligned[i].Align;
            label.VerticalAlign = VerticalAlign.Middle;
        }
        var wrapped = GalleryKit.Text(body, "LabelWrapped",
            "Labels wrap at word boundaries and keep to their box, line after line, as long as there is room.",
            UiLayout.At(224, 0, 400, 72), 20, GalleryPalette.Ink);
        wrapped.Overflow = TextOverflow.Ellipsis;
        var cut = GalleryKit.Text(body, "LabelEllipsis", "A single line that is much too long to fit ends in an ellipsis",
            UiLayout.At(224, 88, 400, 28), 20, GalleryPalette.Muted);
        // Without this the text could continue on a second line instead of being cut at the end of
        // the first.
        cut.Wrap = false;
        cut.Overflow = TextOverflow.Ellipsis;
    }

    public static RenderTarget Images(SceneObject page)
    {
        var body = GalleryKit.Card(page, "ImagesCard", "Images", UiLayout.At(24, 1004, 328, 252)).SceneObject;
        var frame = body.CreateChild("ImageFrame").AddComponent<Panel>();
        frame.Layout = UiLayout.At(0, 0, 130, 130);
        frame.Color = GalleryPalette.Hairline;
        frame.CornerRadius = 16;
        var image = frame.SceneObject.CreateChild("ImageWide").AddComponent<ImageView>();
        // At 16:9 the picture is much wider than its square frame, which is what makes the kept
        // aspect visible.
        image.Picture = GalleryKit.Gradient(320, 180, GalleryPalette.Accent, GalleryPalette.Rose);
        image.CornerRadius = 12;
        GalleryKit.Caption(body, "ImageCaption", "Aspect kept", UiLayout.At(0, 140, 130, 24));

        // Twice the view's 130 units in each direction, so each canvas unit is backed by two
        // target pixels across and two down.
        var target = new RenderTarget(260, 260) { ClearColor = GalleryPalette.Ink };
        var view = body.CreateChild("RenderView").AddComponent<TargetView>();
        view.Layout = UiLayout.At(150, 0, 130, 130);
        view.Target = target;
        GalleryKit.Caption(body, "RenderCaption", "Render target", UiLayout.At(150, 140, 130, 24));
        return target;
    }

    /// <summary>A scroll view over a three-column grid of tiles copied from a hidden template.</summary>
    public static ScrollView Grid(SceneObject page)
    {
        var body = GalleryKit.Card(page, "GridCard", "Scrolling grid", UiLayout.At(368, 1004, 328, 252)).SceneObject;
        var view = body.CreateChild("GridView").AddComponent<ScrollView>();
        view.CornerRadius = 12;
        var grid = view.SceneObject.CreateChild("GridContent").AddComponent<GridLayout>();
        // Three cells of 84 and two gaps of 14 add up to 280, exactly the body's width. Change
        // size, spacing and columns together.
        grid.CellSize = new SizeF(84, 84);
        grid.Spacing = new Vector2(14, 14);
        grid.Columns = 3;

        // The template is a child of the body rather than of the grid, so it is not one of the
        // grid's entries. Looks shared by all tiles must be set here, before the loop copies it.
        var template = body.CreateChild("GridEntryTemplate").AddComponent<Button>();
        template.CornerRadius = 16;
        template.FontSize = 26;
        template.SceneObject.SetActive(false);

        Rgba[] colors = [GalleryPalette.Accent, GalleryPalette.Teal, GalleryPalette.Amber, GalleryPalette.Rose];
        for (var i = 0; i < GridEntries; i++)
        {
            var copy = page.Scene.Copy(template.SceneObject, grid.SceneObject);
            copy.Name = "GridEntry" + i;
            // The null-forgiving mark relies on the template carrying a Button.
            var tile = copy.GetComponent<Button>()!;
            tile.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Four colours over three columns shift by one place per row: the first row starts
            // with Accent, the second with Rose (index 3).
            tile.Color = colors[i % colors.Length];
            // The template was deactivated before copying, so each copy is switched on here once
            // its text and colour are set.
            copy.SetActive(true);
        }
        return view;
    }
}
