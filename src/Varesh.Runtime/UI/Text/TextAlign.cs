/*
 * Names three horizontal text alignments; Left is zero, so unset fields hold it.
 */
namespace Varesh.Runtime.UI.Text;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
