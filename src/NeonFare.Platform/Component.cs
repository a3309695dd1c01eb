using System.Collections;

namespace NeonFare.Platform;

/// <summary>
/// A behaviour attached to a scene node. The scene calls the callbacks a subclass overrides:
/// <c>Awake</c> once, <c>Start</c> before the first <c>Update</c>, then every frame and fixed step.
/// </summary>
public abstract class Component
{
    SceneNode? node;

    public SceneNode Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public bool Enabled { get; set; } = true;
    public bool IsActiveAndEnabled => Enabled && node is { ActiveInHierarchy: true, IsDestroyed: false };

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Registered { get; set; }
    internal bool PendingStart { get; set; }
    internal bool InAll { get; set; }
    internal ComponentType ComponentType { get; private set; } = null!;
    internal ComponentHooks Hooks => ComponentType.Hooks;

    /// <summary>The node, or null while detached.</summary>
    internal SceneNode? NodeOrNull => node;

    internal void Attach(SceneNode owner)
    {
        if (node != null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{node.Name}'");
        node = owner;
        // A copy arrives with the type record of its original, which saves the look-up per copied component.
        if (ComponentType?.Type != GetType())
            ComponentType = ComponentType.Of(GetType());
    }

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnTriggerEnter(SceneNode other) { }

    /// <summary>
    /// Starts a timed routine: its first part runs at once, then it resumes after each wait it yields
    /// (null: the next frame; <see cref="WaitForSeconds"/>; <see cref="WaitForFixedStep"/>; an <see cref="IPendingOperation"/>).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) =>
        (node?.Scene ?? throw new InvalidOperationException("Routines run only in a scene")).Routines.Start(this, routine);

    public void StopAllRoutines() => node?.Scene?.Routines.StopAll(this);

    /// <summary>Makes a copy of a template node as a new top-level object of this component's scene.</summary>
    public SceneNode Instantiate(SceneNode template) =>
        (node?.Scene ?? throw new InvalidOperationException("Instantiate needs a scene")).Instantiate(template);

    public static void Destroy(SceneNode target) => target.Scene?.Destroy(target);

    /// <summary>The engine's own state of a component that is handed out again as a fresh copy of <paramref name="template"/>.</summary>
    internal void ResetState(Component template)
    {
        Enabled = template.Enabled;
        Awoken = false;
        Started = false;
        PendingStart = false;
    }

    /// <summary>A field-by-field copy, detached, for a copied node. Subclasses with per-copy state override it.</summary>
    protected internal virtual Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.node = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.Registered = false;
        copy.PendingStart = false;
        copy.InAll = false;
        return copy;
    }
}

/// <summary>Which callbacks a component type overrides, so the loop calls only those.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
    Trigger = 16,
}

/// <summary>What the engine knows of a component type: the callbacks it overrides and how its copies are remapped and reset.</summary>
internal sealed class ComponentType
{
    static readonly Dictionary<Type, ComponentType> byType = [];
    System.Reflection.FieldInfo[]? copyFields;
    Action<Component, Component>? copyPlain;

    ComponentType(Type type)
    {
        Type = type;
        if (Overrides(type, nameof(Component.Start))) Hooks |= ComponentHooks.Start;
        if (Overrides(type, nameof(Component.Update))) Hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) Hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) Hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnTriggerEnter))) Hooks |= ComponentHooks.Trigger;
    }

    public Type Type { get; }
    public ComponentHooks Hooks { get; }

    /// <summary>The fields a copy must remap; worked out on the first copy, as most types are never copied.</summary>
    public System.Reflection.FieldInfo[] CopyFields => copyFields ??= CloneMap.PlanFields(Type);

    /// <summary>Assigns the other fields from one component of the type to another; made on the first reset of a recycled copy.</summary>
    public Action<Component, Component> CopyPlain => copyPlain ??= CloneMap.PlanPlainCopy(Type);

    internal static ComponentType Of(Type type)
    {
        lock (byType)
        {
            if (!byType.TryGetValue(type, out var known))
                byType[type] = known = new ComponentType(type);
            return known;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
