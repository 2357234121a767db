namespace Varesh.Runtime.Media;

/// <summary>Which of the gallery's folders a file belongs in.</summary>
public enum MediaKind
{
    Image,
    Video,
}
