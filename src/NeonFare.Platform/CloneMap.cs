using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace NeonFare.Platform;

/// <summary>
/// Copies a template subtree. Components are copied field by field; a field that refers to a node
/// or a component inside the template (or holds a list or array of them) is pointed at the copy's own;
/// lists and arrays are copied, so each copy has its own. A destroyed copy can be reset from its
/// template instead, so <see cref="Scene.Instantiate"/> can hand it out again as a fresh one.
/// </summary>
/// <remarks>
/// The level builder copies thousands of pieces at start-up, so a copy keeps no table from originals
/// to copies: the copy has the template's shape, and the copy of a node inside the template is the
/// node at the same child indices below the copy's root. Nothing is cached per template, so a
/// template may change freely between copies; a destroyed copy is reused only while it still has its
/// template's shape.
/// </remarks>
internal readonly struct CloneMap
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
        // Kept with the copy, so that once destroyed it can be reset from the template and serve again.
        root.Template = template;
        return root;
    }

    /// <summary>True while the copy has its template's shape: as many children, and components of the same types in the same order, throughout.</summary>
    public static bool HasShapeOf(SceneNode copy, SceneNode template)
    {
        if (copy.ComponentCount != template.ComponentCount || copy.ChildCount != template.ChildCount)
            return false;
        for (var i = 0; i < copy.ComponentCount; i++)
        {
            if (copy.ComponentAt(i).GetType() != template.ComponentAt(i).GetType())
                return false;
        }
        for (var i = 0; i < copy.ChildCount; i++)
        {
            if (!HasShapeOf(copy.GetChild(i), template.GetChild(i)))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Brings a destroyed copy that still has the template's shape back to the state of a fresh copy:
    /// names, tags, placement, active flags and component fields, throughout. Its lists and arrays stay
    /// its own and get the template's contents.
    /// </summary>
    public static void Reset(SceneNode copy, SceneNode template) =>
        new CloneMap(template, copy).ResetSubtree(copy, template, parentActive: true);

    static void CopyInto(SceneNode source, SceneNode copy)
    {
        for (var i = 0; i < source.ComponentCount; i++)
        {
            // The copy belongs to no scene yet, so nothing registers here.
            copy.AddComponent(source.ComponentAt(i).ShallowCopy());
        }
        for (var i = 0; i < source.ChildCount; i++)
        {
            // Attached before its own children, so they see whether it is active.
            var child = source.GetChild(i);
            var childCopy = new SceneNode(child);
            copy.AppendCopy(childCopy);
            CopyInto(child, childCopy);
        }
    }

    void RemapSubtree(SceneNode copy)
    {
        for (var i = 0; i < copy.ComponentCount; i++)
        {
            // A fresh copy still holds its original's values.
            var c = copy.ComponentAt(i);
            foreach (var field in c.ComponentType.CopyFields)
            {
                var value = field.GetValue(c);
                Remap(field, c, value, value);
            }
        }
        for (var i = 0; i < copy.ChildCount; i++)
            RemapSubtree(copy.GetChild(i));
    }

    // By index, as a recycled copy is reset in the middle of play.
    void ResetSubtree(SceneNode copy, SceneNode source, bool parentActive)
    {
        copy.ResetFrom(source, parentActive);
        for (var i = 0; i < copy.ComponentCount; i++)
        {
            var c = copy.ComponentAt(i);
            var original = source.ComponentAt(i);
            c.ResetState(original);
            c.ComponentType.CopyPlain(original, c);
            var fields = c.ComponentType.CopyFields;
            for (var f = 0; f < fields.Length; f++)
                Remap(fields[f], c, fields[f].GetValue(original), fields[f].GetValue(c));
        }
        for (var i = 0; i < copy.ChildCount; i++)
            ResetSubtree(copy.GetChild(i), source.GetChild(i), copy.ActiveInHierarchy);
    }

    /// <summary>
    /// Sets the copy's field (now holding <paramref name="own"/>) to what a fresh copy holds for the
    /// template's value: the copy's counterpart, a list or array of its own, or the value itself.
    /// </summary>
    void Remap(FieldInfo field, Component copy, object? value, object? own)
    {
        var copied = value == null ? null
            : CopyOf(value) ?? (value is Array array ? CopyArray(array, own)
            : IsList(value) ? CopyList((IList)value, own)
            : value);
        if (!ReferenceEquals(copied, own))
            field.SetValue(copy, copied);
    }

    /// <summary>The copy's counterpart of a node or component of the template, or null for anything else.</summary>
    object? CopyOf(object value) => value switch
    {
        SceneNode node => CopyOf(node),
        Component { NodeOrNull: { } owner } component when CopyOf(owner) is { } ownerCopy =>
            ownerCopy.ComponentAt(owner.IndexOfComponent(component)),
        _ => null,
    };

    SceneNode? CopyOf(SceneNode node)
    {
        if (node == template)
            return root;
        var parent = node.Parent;
        if (parent == null)
            return null;
        return CopyOf(parent)?.GetChild(parent.IndexOfChild(node));
    }

    static bool IsList(object value) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The copy's own array (when it has one of the same kind and length) or a new one, with the template's items.</summary>
    Array CopyArray(Array array, object? own)
    {
        if (array is not object?[] && !array.GetType().GetElementType()!.IsValueType)
            throw new NotSupportedException($"A {array.GetType().Name} cannot be copied with its template; use a one-dimensional array");
        Array copy;
        if (own is Array mine && mine != array && mine.GetType() == array.GetType() && mine.Length == array.Length)
        {
            Array.Copy(array, mine, array.Length);
            copy = mine;
        }
        else
        {
            copy = (Array)array.Clone();
        }
        if (copy is object?[] items)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is { } item && CopyOf(item) is { } mapped)
                    items[i] = mapped;
            }
        }
        return copy;
    }

    /// <summary>The copy's own list (when it has one of the same type) or a new one, with the template's items.</summary>
    IList CopyList(IList list, object? own)
    {
        IList copy;
        if (own is IList mine && mine != list && mine.GetType() == list.GetType())
        {
            mine.Clear();
            copy = mine;
        }
        else
        {
            // A copy gets lists of its own, so adding to one never shows up in the template or a sibling copy.
            // (Made without a capacity: the constructor with arguments goes through a slow look-up.)
            copy = (IList)Activator.CreateInstance(list.GetType())!;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            copy.Add(item != null && CopyOf(item) is { } mapped ? mapped : item);
        }
        return copy;
    }

    /// <summary>
    /// The fields of a component type that a copy may have to remap: those whose type can hold a node,
    /// a component, an array or a list. Strings, delegates and other types can never hold one.
    /// </summary>
    internal static FieldInfo[] PlanFields(Type type) => [.. FieldsOf(type).Where(f => MayHoldCopied(f.FieldType))];

    /// <summary>
    /// For resetting a recycled copy: assigns every other field from the template's component, compiled
    /// once per type. Read-only fields of that kind are left as they are; they keep the value they were made with.
    /// </summary>
    internal static Action<Component, Component> PlanPlainCopy(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var assignments = FieldsOf(type)
            .Where(f => !f.IsInitOnly && !MayHoldCopied(f.FieldType))
            .Select(f => Expression.Assign(
                Expression.Field(Expression.Convert(target, f.DeclaringType!), f),
                Expression.Field(Expression.Convert(source, f.DeclaringType!), f)))
            .ToList<Expression>();
        Expression body = assignments.Count > 0 ? Expression.Block(assignments) : Expression.Empty();
        return Expression.Lambda<Action<Component, Component>>(body, source, target).Compile();
    }

    static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
        }
    }

    static bool MayHoldCopied(Type t) =>
        t == typeof(object) || t.IsInterface || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Array) || t.IsArray || t.IsConstructedGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
