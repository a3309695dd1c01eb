using System.Collections;
using System.Reflection;

namespace NeonFare.Platform;

/// <summary>
/// Copies a template subtree. Components are copied field by field; a field that refers to a node
/// or a component inside the template (or holds a list or array of them) is pointed at the copy's own;
/// lists and arrays are copied, so each copy has its own.
/// </summary>
internal sealed class CloneMap
{
    static readonly Dictionary<Type, FieldInfo[]> referenceFields = [];
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    public static SceneNode Copy(SceneNode template)
    {
        var cloneMap = new CloneMap();
        var copy = cloneMap.CopyNodes(template, null);
        cloneMap.CopyComponents(template);
        // Kept with the copy, so that once destroyed it can be reset from the template and serve again.
        copy.Template = template;
        copy.Origin = cloneMap;
        return copy;
    }

    /// <summary>The copy's own counterpart of a template node or component.</summary>
    internal bool TryGet<T>(object templateObject, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? own) where T : class
    {
        if (map.TryGetValue(templateObject, out var found) && found is T t)
        {
            own = t;
            return true;
        }
        own = null;
        return false;
    }

    SceneNode CopyNodes(SceneNode source, SceneNode? parent)
    {
        var copy = new SceneNode(source.Name) { Tag = source.Tag, LocalPosition = source.LocalPosition, LocalRotation = source.LocalRotation };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        map[source] = copy;
        copy.SetParent(parent, keepWorldPlacement: false);
        foreach (var child in source.Children)
            CopyNodes(child, copy);
        return copy;
    }

    void CopyComponents(SceneNode source)
    {
        // Every component is copied before any is attached, so references between them can be remapped.
        var pairs = new List<(SceneNode Node, Component Copy)>();
        foreach (var n in source.Subtree())
        {
            foreach (var c in n.Components)
            {
                var copy = (Component)c.ShallowCopy();
                map[c] = copy;
                pairs.Add(((SceneNode)map[n], copy));
            }
        }
        foreach (var (_, copy) in pairs)
            RemapFields(copy, this);
        foreach (var (node, copy) in pairs)
            node.AddComponent(copy);
    }

    internal static void RemapFields(Component copy, CloneMap cloneMap)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value == null)
                continue;
            if (cloneMap.map.TryGetValue(value, out var mapped))
                field.SetValue(copy, mapped);
            else if (value is Array || IsList(value))
                // A copy gets lists of its own, so adding to one never shows up in the template or a sibling copy.
                field.SetValue(copy, RemapList((IList)value, cloneMap));
        }
    }

    static bool IsList(object value) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>);

    static IList RemapList(IList list, CloneMap cloneMap)
    {
        IList copy = list is Array array
            ? Array.CreateInstance(array.GetType().GetElementType()!, array.Length)
            : (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var mapped = item != null && cloneMap.map.TryGetValue(item, out var m) ? m : item;
            if (copy is Array)
                copy[i] = mapped;
            else
                copy.Add(mapped);
        }
        return copy;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var fields))
                return fields;
            var found = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                        found.Add(f);
                }
            }
            fields = [.. found];
            referenceFields[type] = fields;
            return fields;
        }
    }
}
