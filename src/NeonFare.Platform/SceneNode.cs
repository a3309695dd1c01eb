namespace NeonFare.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform, ordered children and
/// the components attached to it. Nodes that belong to no scene serve as templates.
/// </summary>
public sealed class SceneNode
{
    // Most nodes are leaves and many carry no component: they share these empty lists until their first.
    static readonly List<SceneNode> NoChildren = [];
    static readonly List<Component> NoComponents = [];

    List<SceneNode> children = NoChildren;
    List<Component> components = NoComponents;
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
        if (source.children.Count > 0)
            children = new(source.children.Count);
        if (source.components.Count > 0)
            components = new(source.components.Count);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneNode? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>For a copy made by <see cref="Scene.Instantiate"/>: the template it was made from.</summary>
    internal SceneNode? Template { get; set; }

    public int ChildCount => children.Count;
    public IReadOnlyList<SceneNode> Children => children;
    public IReadOnlyList<Component> Components => components;
    // For the engine's own walks; the empty ones are shared, so these are read, never added to.
    internal List<SceneNode> ChildList => children;
    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && parentActive;

    public SceneNode GetChild(int index) => children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneNode? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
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
        foreach (var child in children)
        {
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
            Parent.children.Remove(this);
        else
            Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.OwnChildren().Add(this);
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
        OwnChildren().Add(child);
        child.Parent = this;
        child.parentActive = ActiveInHierarchy;
    }

    List<SceneNode> OwnChildren() => children == NoChildren ? children = [] : children;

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
        if (components == NoComponents)
            components = [];
        components.Add(component);
        Scene?.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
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
        foreach (var c in components)
        {
            if (c is T t)
                into.Add(t);
        }
        foreach (var child in children)
            child.CollectComponents(into, includeInactive);
    }

    /// <summary>This node and its subtree, depth first.</summary>
    public IEnumerable<SceneNode> Subtree()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var n in child.Subtree())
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
        Parent?.children.Remove(this);
        Parent = null;
    }
}
