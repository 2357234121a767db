using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Varesh.Runtime.Scenes;

/// <summary>
/// Copies a hierarchy with its components. Component fields that hold an object or a
/// component of the copied hierarchy (directly, or in a list or array of them) are pointed at
/// the copy; every other field is copied as it is (shallow).
/// </summary>
public static class ObjectCopier
{
    public const string CloneSuffix = "(Clone)";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Copy(SceneObject original, SceneObject? parent, Action<SceneObject> place)
    {
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        var scene = original.Scene;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();

        var root = CopyNode(original, parent, map, copies);
        // Like any copy, the root carries its source's name with "(Clone)" after it; the app's placement rules rely on it.
        root.Name = original.Name + CloneSuffix;
        foreach (var (source, copy) in copies) Remap(copy, map);
        foreach (var (source, copy) in copies) copy.DeliverCopied(source);
        place(root);
        root.SetActiveSilently(original.ActiveSelf);
        scene.Lifecycle.RefreshTree(root);
        return root;
    }

    private static SceneObject CopyNode(SceneObject source, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> copies)
    {
        var scene = source.Scene;
        var copy = scene.CreateObject(source.Name, parent);
        // Inactive until fully built, so no callback sees a half-copied hierarchy.
        copy.SetActiveSilently(false);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        map[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = component.CloneShallow();
            clone.ResetForCopy();
            map[component] = clone;
            copies.Add((component, clone));
            copy.AttachWithoutLifecycle(clone);
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyNode(child, copy, map, copies);
            childCopy.SetActiveSilently(child.ActiveSelf);
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            if (value is SceneObject or Component)
            {
                if (map.TryGetValue(value, out var mapped)) field.SetValue(copy, mapped);
            }
            else if (value is IList list && IsReferenceList(field.FieldType))
            {
                field.SetValue(copy, RemapList(list, field.FieldType, map));
            }
        }
    }

    private static bool IsReferenceList(Type type)
    {
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        return element is not null && (typeof(SceneObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element));
    }

    private static IList RemapList(IList source, Type listType, Dictionary<object, object> map)
    {
        IList result = listType.IsArray
            ? Array.CreateInstance(listType.GetElementType()!, source.Count)
            : (IList)Activator.CreateInstance(listType)!;
        for (var i = 0; i < source.Count; i++)
        {
            var item = source[i];
            var mapped = item is not null && map.TryGetValue(item, out var m) ? m : item;
            if (listType.IsArray) result[i] = mapped;
            else result.Add(mapped);
        }
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            fields.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. fields];
    });
}
