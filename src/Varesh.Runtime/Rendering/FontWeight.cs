namespace Varesh.Runtime.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
}
