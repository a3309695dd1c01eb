using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace NeonFare.Platform;

/// <summary>
/// Brings a destroyed copy of a template back to the state of a fresh copy, so <see cref="Scene.Instantiate"/>
/// can hand it out again instead of allocating a new one. Works on the copy's own map from the template's
/// nodes and components to its own, kept from when it was made.
/// </summary>
internal static class CopyReset
{
    /// <summary>True when the copy still has the template's shape: the same children and components, each the one made from the template's.</summary>
    internal static bool Matches(CloneMap map, SceneNode template)
    {
        if (!map.TryGet(template, out SceneNode? copy) || copy.ChildCount != template.ChildCount
            || copy.Components.Count != template.Components.Count)
            return false;
        for (var i = 0; i < template.Components.Count; i++)
        {
            if (!map.TryGet(template.Components[i], out Component? c) || !ReferenceEquals(c, copy.Components[i]))
                return false;
        }
        for (var i = 0; i < template.ChildCount; i++)
        {
            var child = template.GetChild(i);
            if (!map.TryGet(child, out SceneNode? own) || !ReferenceEquals(own, copy.GetChild(i)) || !Matches(map, child))
                return false;
        }
        return true;
    }

    /// <summary>Names, tags, placement, active flags and component fields from the template, throughout the copy.</summary>
    internal static void Reset(CloneMap map, SceneNode template, bool parentActive)
    {
        map.TryGet(template, out SceneNode? copy);
        copy!.ResetFrom(template, parentActive);
        for (var i = 0; i < template.Components.Count; i++)
        {
            var source = template.Components[i];
            var target = copy.Components[i];
            target.ResetState(source);
            FieldReset.For(source.GetType()).Apply(source, target, map);
        }
        for (var i = 0; i < template.ChildCount; i++)
            Reset(map, template.GetChild(i), copy.ActiveInHierarchy);
    }
}

/// <summary>
/// Per component type, compiled once: copies the plain fields (values and strings) from the template's
/// component and points the reference fields where a fresh copy's would point. Lists and arrays of the
/// copy stay its own and get the template's contents.
/// </summary>
internal sealed class FieldReset
{
    static readonly Dictionary<Type, FieldReset> byType = [];

    readonly Action<Component, Component> copyPlain;
    readonly ReferenceField[] references;

    FieldReset(Action<Component, Component> copyPlain, ReferenceField[] references)
    {
        this.copyPlain = copyPlain;
        this.references = references;
    }

    readonly record struct ReferenceField(Func<Component, object?> Get, Action<Component, object?>? Set);

    internal static FieldReset For(Type type)
    {
        lock (byType)
        {
            if (!byType.TryGetValue(type, out var reset))
            {
                reset = Build(type);
                byType[type] = reset;
            }
            return reset;
        }
    }

    internal void Apply(Component source, Component target, CloneMap map)
    {
        copyPlain(source, target);
        foreach (var field in references)
        {
            var value = field.Get(source);
            var own = field.Get(target);
            if (value is IList list && own is IList ownList && !ReferenceEquals(list, ownList) && value.GetType() == own.GetType())
                ResetContents(list, ownList, map);
            else if (field.Set != null)
                field.Set(target, value != null && map.TryGet(value, out object? mapped) ? mapped : value);
        }
    }

    static void ResetContents(IList source, IList target, CloneMap map)
    {
        if (source is Array array && target is Array ownArray)
        {
            if (array.Length != ownArray.Length)
                return;
            if (array.GetType().GetElementType()!.IsValueType)
            {
                Array.Copy(array, ownArray, array.Length);
                return;
            }
            var from = (object?[])array;
            var to = (object?[])ownArray;
            for (var i = 0; i < from.Length; i++)
                to[i] = Mapped(from[i], map);
            return;
        }
        target.Clear();
        for (var i = 0; i < source.Count; i++)
            target.Add(Mapped(source[i], map));
    }

    static object? Mapped(object? item, CloneMap map) => item != null && map.TryGet(item, out object? mapped) ? mapped : item;

    static FieldReset Build(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var plain = new List<Expression>();
        var references = new List<ReferenceField>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var from = Expression.Field(Expression.Convert(source, t), f);
                var to = Expression.Field(Expression.Convert(target, t), f);
                if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                {
                    if (!f.IsInitOnly)
                        plain.Add(Expression.Assign(to, from));
                    continue;
                }
                var get = Expression.Lambda<Func<Component, object?>>(Expression.Convert(from, typeof(object)), source).Compile();
                Action<Component, object?>? set = null;
                if (!f.IsInitOnly)
                {
                    var value = Expression.Parameter(typeof(object), "value");
                    set = Expression.Lambda<Action<Component, object?>>(
                        Expression.Assign(to, Expression.Convert(value, f.FieldType)), target, value).Compile();
                }
                references.Add(new ReferenceField(get, set));
            }
        }
        Expression body = plain.Count > 0 ? Expression.Block(plain) : Expression.Empty();
        return new FieldReset(Expression.Lambda<Action<Component, Component>>(body, source, target).Compile(), [.. references]);
    }
}
