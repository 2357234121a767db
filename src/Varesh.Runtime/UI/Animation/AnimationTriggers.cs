namespace Varesh.Runtime.UI.Animation;

/// <summary>Trigger identifiers: a stable 32-bit hash of the name, the same in every run and process.</summary>
public static class AnimationTriggers
{
    /// <summary>32-bit FNV-1a over the name's UTF-16 little-endian bytes.</summary>
    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ (uint)(c & 0xff)) * 16777619u;
            hash = (hash ^ (uint)(c >> 8)) * 16777619u;
        }
        return unchecked((int)hash);
    }
}
