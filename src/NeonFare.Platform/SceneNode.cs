namespace NeonFare.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform, ordered children and
/// the components attached to it. Nodes that belong to no scene serve as templates.
/// </summary>
public sealed class SceneNode
{
    // Plain arrays with a count: the levels hold some 15 000 nodes, and a list would be one more
    // object each for the collector to keep. Leaves and nodes without components share the empty array.
    SceneNode[] children = [];
    int childCount;
    Component[] components = [];
    int componentCount;
    bool activeSelf = true;
    bool parentActive = true;
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;

    public SceneNode(string name = "Node") => Name = name;

    /// <summary>A detached copy of the node's own state (no children, no components yet), with room for both.</summary>
    internal SceneNode(SceneNode source)
    {
        Name = source.Name;
        Tag = source.Tag;
        activeSelf = source.activeSelf;
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        if (source.childCount > 0)
            children = new SceneNode[source.childCount];
        if (source.componentCount > 0)
            components = new Component[source.componentCount];
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneNode? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>For a copy made by <see cref="Scene.Instantiate"/>: the template it was made from.</summary>
    internal SceneNode? Template { get; set; }

    public int ChildCount => childCount;
    public IReadOnlyList<SceneNode> Children => new ArraySegment<SceneNode>(children, 0, childCount);
    public IReadOnlyList<Component> Components => new ArraySegment<Component>(components, 0, componentCount);

    // For the engine's own walks, which must not allocate in the middle of play.
    internal int ComponentCount => componentCount;
    internal Component ComponentAt(int index) => (uint)index < (uint)componentCount ? components[index] : throw new ArgumentOutOfRangeException(nameof(index));
    internal int IndexOfChild(SceneNode child) => Array.IndexOf(children, child, 0, childCount);
    internal int IndexOfComponent(Component component) => Array.IndexOf(components, component, 0, componentCount);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && parentActive;

    public SceneNode GetChild(int index) => (uint)index < (uint)childCount ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneNode? Find(string name)
    {
        for (var i = 0; i < childCount; i++)
        {
            if (children[i].Name == name)
                return children[i];
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy)
            ActiveChanged();
    }

    // Once the whole subtree knows its new state, the newly active components awake, parents first.
    void ActiveChanged()
    {
        PropagateActive();
        if (ActiveInHierarchy)
            Scene?.OnActivated(this);
    }

    void PropagateActive()
    {
        var active = ActiveInHierarchy;
        for (var i = 0; i < childCount; i++)
        {
            var child = children[i];
            var was = child.ActiveInHierarchy;
            child.parentActive = active;
            if (was != child.ActiveInHierarchy)
                child.PropagateActive();
        }
    }

    // ---- Transform ----

    public Vec3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vec3 Position
    {
        get
        {
            var p = localPosition;
            for (var n = Parent; n != null; n = n.Parent)
                p = Vec3.Transform(p, n.localRotation) + n.localPosition;
            return p;
        }
        set
        {
            if (Parent == null)
            {
                localPosition = value;
                return;
            }
            localPosition = Vec3.Transform(value - Parent.Position, Quat.Conjugate(Parent.Rotation));
        }
    }

    public Quat Rotation
    {
        get
        {
            var q = localRotation;
            for (var n = Parent; n != null; n = n.Parent)
                q = n.localRotation * q;
            return q;
        }
        set => localRotation = Parent == null ? value : Quat.Normalize(Quat.Conjugate(Parent.Rotation) * value);
    }

    public Vec3 EulerAngles
    {
        get => Geom.ToEuler(Rotation);
        set => Rotation = Geom.Euler(value);
    }

    /// <summary>The node's world forward direction (+z of its rotation), unit length.</summary>
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public Vec3 RightAxis => Vec3.Transform(Vec3.UnitX, Rotation);

    // ---- Hierarchy ----

    /// <summary>Attaches this node under <paramref name="parent"/> (null: the scene root), keeping its world placement by default.</summary>
    public void SetParent(SceneNode? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot be placed under '{parent!.Name}', which is itself or one of its children");
        }
        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasActive = ActiveInHierarchy;
        if (Parent != null)
            Parent.RemoveChild(this);
        else
            Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.AppendChild(this);
            parentActive = parent.ActiveInHierarchy;
            if (Scene != parent.Scene)
                parent.Scene?.Adopt(this);
        }
        else
        {
            parentActive = true;
            Scene?.AddRoot(this);
        }
        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        if (wasActive != ActiveInHierarchy)
            ActiveChanged();
    }

    /// <summary>
    /// Appends a copy that is being built (of no scene, without a parent) as the last child. Nothing of
    /// <see cref="SetParent"/> is needed: there is no world placement to keep and no scene to tell.
    /// </summary>
    internal void AppendCopy(SceneNode child)
    {
        AppendChild(child);
        child.Parent = this;
        child.parentActive = ActiveInHierarchy;
    }

    void AppendChild(SceneNode child) => Append(ref children, ref childCount, child);

    void RemoveChild(SceneNode child)
    {
        var index = IndexOfChild(child);
        if (index < 0)
            return;
        childCount--;
        Array.Copy(children, index + 1, children, index, childCount - index);
        children[childCount] = null!;
    }

    // A copy's arrays come at their exact size; nodes built in code grow theirs as they go.
    static void Append<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length)
            Array.Resize(ref items, Math.Max(4, count * 2));
        items[count++] = item;
    }

    public SceneNode AddChild(string name)
    {
        var child = new SceneNode(name);
        child.SetParent(this, keepWorldPlacement: false);
        return child;
    }

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        Append(ref components, ref componentCount, component);
        Scene?.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < componentCount; i++)
        {
            if (components[i] is T t)
                return t;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    /// <summary>Components of this node and its whole subtree, inactive ones included, in depth-first child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    public void CollectComponents<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        for (var i = 0; i < componentCount; i++)
        {
            if (components[i] is T t)
                into.Add(t);
        }
        for (var i = 0; i < childCount; i++)
            children[i].CollectComponents(into, includeInactive);
    }

    /// <summary>This node and its subtree, depth first.</summary>
    public IEnumerable<SceneNode> Subtree()
    {
        yield return this;
        for (var i = 0; i < childCount; i++)
        {
            foreach (var n in children[i].Subtree())
                yield return n;
        }
    }

    public override string ToString() => Name;

    /// <summary>Back to the template node's name, tag, placement and active flag, as a fresh copy (no longer destroyed).</summary>
    internal void ResetFrom(SceneNode template, bool parentIsActive)
    {
        Name = template.Name;
        Tag = template.Tag;
        localPosition = template.localPosition;
        localRotation = template.localRotation;
        activeSelf = template.activeSelf;
        parentActive = parentIsActive;
        IsDestroyed = false;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }
}
