using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A one-line caption whose width is measured once per change (button and toggle labels).
/// A struct, so a copied control gets its own caption with the field.
/// </summary>
internal struct LabelText(float fontSize, FontWeight weight)
{
    private string _text = "";
    private float _fontSize = fontSize;
    private FontWeight _weight = weight;
    private float _width = float.NaN;

    public string Text { readonly get => _text; set { _text = value ?? ""; _width = float.NaN; } }

    public float FontSize { readonly get => _fontSize; set { _fontSize = value; _width = float.NaN; } }

    public FontWeight Weight { readonly get => _weight; set { _weight = value; _width = float.NaN; } }

    /// <summary>In layout units.</summary>
    public float Width
    {
        get
        {
            if (float.IsNaN(_width)) _width = FontMetrics.For(_weight).Measure(_text, _fontSize);
            return _width;
        }
    }
}
