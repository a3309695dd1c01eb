using System.Collections;
using System.Reflection;

namespace NeonFare.Platform;

/// <summary>
/// Copies a template subtree. Components are copied field by field; a field that refers to a node
/// or a component inside the template (or holds a list or array of them) is pointed at the copy's own;
/// lists and arrays are copied, so each copy has its own.
/// </summary>
/// <remarks>
/// The level builder copies thousands of pieces at start-up, so a copy keeps no table from originals
/// to copies: the copy has the template's shape, and the copy of a node inside the template is the
/// node at the same child indices below the copy's root. Nothing is cached per template, so a
/// template may change freely between copies.
/// </remarks>
internal sealed class CloneMap
{
    readonly SceneNode template;
    readonly SceneNode root;

    CloneMap(SceneNode template, SceneNode root)
    {
        this.template = template;
        this.root = root;
    }

    public static SceneNode Copy(SceneNode template)
    {
        var root = new SceneNode(template);
        CopyInto(template, root);
        // Every component is copied before any field is remapped, so references between them can be.
        new CloneMap(template, root).RemapSubtree(root);
        return root;
    }

    static void CopyInto(SceneNode source, SceneNode copy)
    {
        foreach (var c in source.ComponentList)
        {
            // The copy belongs to no scene yet, so nothing registers here.
            copy.AddComponent(c.ShallowCopy());
        }
        foreach (var child in source.ChildList)
        {
            // Attached before its own children, so they see whether it is active.
            var childCopy = new SceneNode(child);
            copy.AppendCopy(childCopy);
            CopyInto(child, childCopy);
        }
    }

    void RemapSubtree(SceneNode copy)
    {
        foreach (var c in copy.ComponentList)
        {
            foreach (var field in c.ComponentType.CopyFields)
            {
                var value = field.GetValue(c);
                if (value == null)
                    continue;
                if (CopyOf(value) is { } mapped)
                    field.SetValue(c, mapped);
                else if (value is Array array)
                    field.SetValue(c, CopyArray(array));
                else if (IsList(value))
                    // A copy gets lists of its own, so adding to one never shows up in the template or a sibling copy.
                    field.SetValue(c, CopyList((IList)value));
            }
        }
        foreach (var child in copy.ChildList)
            RemapSubtree(child);
    }

    /// <summary>The copy's counterpart of a node or component of the template, or null for anything else.</summary>
    object? CopyOf(object value) => value switch
    {
        SceneNode node => CopyOf(node),
        Component { NodeOrNull: { } owner } component when CopyOf(owner) is { } ownerCopy =>
            ownerCopy.ComponentList[owner.ComponentList.IndexOf(component)],
        _ => null,
    };

    SceneNode? CopyOf(SceneNode node)
    {
        if (node == template)
            return root;
        var parent = node.Parent;
        if (parent == null)
            return null;
        return CopyOf(parent)?.ChildList[parent.ChildList.IndexOf(node)];
    }

    static bool IsList(object value) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>);

    Array CopyArray(Array array)
    {
        var copy = (Array)array.Clone();
        if (copy is object?[] items)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is { } item && CopyOf(item) is { } mapped)
                    items[i] = mapped;
            }
        }
        else if (!copy.GetType().GetElementType()!.IsValueType)
        {
            throw new NotSupportedException($"A {copy.GetType().Name} cannot be copied with its template; use a one-dimensional array");
        }
        return copy;
    }

    IList CopyList(IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list)
            copy.Add(item != null && CopyOf(item) is { } mapped ? mapped : item);
        return copy;
    }

    /// <summary>
    /// The fields of a component type that a copy may have to remap: those whose type can hold a node,
    /// a component, an array or a list. Strings, delegates and other types can never hold one.
    /// </summary>
    internal static FieldInfo[] PlanFields(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (MayHoldCopied(f.FieldType))
                    found.Add(f);
            }
        }
        return [.. found];
    }

    static bool MayHoldCopied(Type t) =>
        t == typeof(object) || t.IsInterface || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Array) || t.IsArray || t.IsConstructedGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
