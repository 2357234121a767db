using System.Collections.Concurrent;
using System.Reflection;

namespace Varesh.Runtime.Scenes;

/// <summary>Whether a component type has a per-frame callback, so the frame skips those that have none.</summary>
internal static class UpdateFilter
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Overrides(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Component);
    });
}
