namespace Varesh.Runtime.UI.Text;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
