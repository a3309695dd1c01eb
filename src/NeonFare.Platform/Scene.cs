namespace NeonFare.Platform;

/// <summary>
/// The one game scene: its nodes, its components and the frame loop. The host calls
/// <see cref="Tick"/> once per frame; everything the game does happens inside it.
/// </summary>
public sealed class Scene
{
    public const float FixedStep = 0.02f;
    public const float MaxOwedPerFrame = 0.3333f;

    readonly List<SceneNode> roots = [];
    readonly List<Component> all = [];
    readonly List<Component> fixedUpdates = [];
    readonly List<Component> updates = [];
    readonly List<Component> lateUpdates = [];
    readonly List<Component> pendingStart = [];
    readonly List<SceneNode> destroyQueue = [];
    readonly List<Exception> faults = [];

    // Copies destroyed in earlier frames, by template: Instantiate hands them out again, reset.
    readonly Dictionary<SceneNode, Stack<SceneNode>> spareCopies = [];
    bool loaded;
    bool allHasDestroyed;

    public Scene(GameClock? clock = null)
    {
        Clock = clock ?? new GameClock();
        Routines = new RoutineScheduler(this);
        Contacts = new ContactSystem();
        Ui = new UiSystem();
    }

    /// <summary>The scene the game runs in; the host or a test makes it current when it loads it.</summary>
    public static Scene? Current { get; private set; }

    public static Scene Require => Current ?? throw new InvalidOperationException("No scene is loaded");

    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public ContactSystem Contacts { get; }
    public UiSystem Ui { get; }
    public IReadOnlyList<SceneNode> Roots => roots;
    public IReadOnlyList<Component> AllComponents
    {
        get
        {
            CompactAll();
            return all;
        }
    }
    public bool IsLoaded => loaded;
    public long FrameCount { get; private set; }

    /// <summary>Copies Instantiate made afresh rather than from a destroyed copy of the same template.</summary>
    public int CopiesMade { get; private set; }

    /// <summary>Exceptions thrown by callbacks and routines. The loop reports and survives them, as players expect.</summary>
    public IReadOnlyList<Exception> Faults => faults;

    /// <summary>When set (tests), a failing callback stops the frame instead of being reported and skipped.</summary>
    public bool RethrowFaults { get; set; }

    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var node = new SceneNode(name);
        if (parent != null)
        {
            node.SetParent(parent, keepWorldPlacement: false);
            if (node.Scene != this)
                Adopt(node);
        }
        else
        {
            node.Scene = this;
            roots.Add(node);
        }
        return node;
    }

    /// <summary>Runs <c>Awake</c> for every component in creation order and makes this the current scene.</summary>
    public void Load()
    {
        Current = this;
        loaded = true;
        for (var i = 0; i < all.Count; i++)
            TryAwake(all[i]);
    }

    /// <summary>Leaves the scene; the facade no longer points at it.</summary>
    public void Unload()
    {
        if (Current == this)
            Current = null;
    }

    // ---- The frame ----

    public void Tick(double realSeconds)
    {
        FrameCount++;
        Clock.BeginFrame(realSeconds);
        RunPendingStarts();

        // 1. Fixed steps owed by this frame.
        while (Clock.TryBeginFixedStep())
        {
            for (int i = 0, n = fixedUpdates.Count; i < n; i++)
            {
                var c = fixedUpdates[i];
                if (c.Started && c.IsActiveAndEnabled)
                    Invoke(c, ComponentHooks.FixedUpdate);
            }
            Contacts.Step(this);
            Routines.RunFixedStep();
            Clock.EndFixedStep();
        }

        // 2. Input to the UI widgets.
        Ui.Dispatch(this);

        // 3. Updates, routines, late updates.
        RunPendingStarts();
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var c = updates[i];
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, ComponentHooks.Update);
        }
        Routines.RunFrame();
        for (int i = 0, n = lateUpdates.Count; i < n; i++)
        {
            var c = lateUpdates[i];
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, ComponentHooks.LateUpdate);
        }

        // 4. Objects destroyed during the frame leave now.
        FlushDestroyed();
    }

    void Invoke(Component c, ComponentHooks hook)
    {
        try
        {
            switch (hook)
            {
                case ComponentHooks.FixedUpdate: c.FixedUpdate(); break;
                case ComponentHooks.Update: c.Update(); break;
                case ComponentHooks.LateUpdate: c.LateUpdate(); break;
                case ComponentHooks.Start: c.Start(); break;
            }
        }
        catch (Exception e) when (!RethrowFaults)
        {
            Fault(c, e);
        }
    }

    internal void Fault(Component? c, Exception e)
    {
        faults.Add(e);
        Log.Report($"[ENGINE] {c?.GetType().Name ?? "routine"} on '{(c == null ? "?" : c.Node.Name)}' failed: {e}");
    }

    internal void SendTriggerEnter(SceneNode target, SceneNode other)
    {
        for (var i = 0; i < target.ComponentCount; i++)
        {
            var c = target.ComponentAt(i);
            if ((c.Hooks & ComponentHooks.Trigger) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e) when (!RethrowFaults)
            {
                Fault(c, e);
            }
        }
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
            return;
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            // A component joins the frame's lists when it starts, so components waiting inactive
            // (whole levels of them) cost the frame nothing.
            if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) fixedUpdates.Add(c);
            if ((c.Hooks & ComponentHooks.Update) != 0) updates.Add(c);
            if ((c.Hooks & ComponentHooks.LateUpdate) != 0) lateUpdates.Add(c);
            if ((c.Hooks & ComponentHooks.Start) != 0)
                Invoke(c, ComponentHooks.Start);
        }
        // Components of inactive nodes leave the list too (a level's thousands of pieces would cost
        // every frame); activating their node puts them back.
        pendingStart.RemoveAll(LeavesPendingStart);
    }

    static readonly Predicate<Component> LeavesPendingStart = c =>
    {
        var leaves = c.Started || c.Node.IsDestroyed || !c.Node.ActiveInHierarchy;
        if (leaves)
            c.PendingStart = false;
        return leaves;
    };

    const ComponentHooks FrameHooks = ComponentHooks.Start | ComponentHooks.Update | ComponentHooks.FixedUpdate | ComponentHooks.LateUpdate;

    void AddPendingStart(Component c)
    {
        if (c.PendingStart || c.Started)
            return;
        // Starting a component without frame callbacks does nothing, so it need not wait for it:
        // most components are the level pieces' drawing data, thousands of them.
        if ((c.Hooks & FrameHooks) == 0)
        {
            c.Started = true;
            return;
        }
        c.PendingStart = true;
        pendingStart.Add(c);
    }

    // ---- Registration ----

    internal void Register(Component c)
    {
        c.Registered = true;
        // A recycled copy's component may still be in the list, waiting for its compaction.
        if (!c.InAll)
        {
            c.InAll = true;
            all.Add(c);
        }
        if (c is TriggerVolume volume) Contacts.Add(volume);
        if (c is UiWidget widget) Ui.Add(widget);
        if (loaded)
            TryAwake(c);
    }

    void TryAwake(Component c)
    {
        if (c.Awoken || !c.Node.ActiveInHierarchy)
            return;
        c.Awoken = true;
        // Only awoken components wait for Start, so inactive ones cost the frame nothing.
        AddPendingStart(c);
        try
        {
            c.Awake();
        }
        catch (Exception e) when (!RethrowFaults)
        {
            Fault(c, e);
        }
    }

    internal void OnActivated(SceneNode node)
    {
        if (loaded)
            AwakeActive(node);
    }

    // By index and by recursion rather than through Subtree(), which would allocate in the middle of play.
    void AwakeActive(SceneNode node)
    {
        if (!node.ActiveInHierarchy)
            return;
        for (var i = 0; i < node.ComponentCount; i++)
        {
            var c = node.ComponentAt(i);
            TryAwake(c);
            // Awoken earlier but left the wait for Start while inactive: it waits again.
            if (c.Awoken)
                AddPendingStart(c);
        }
        for (var i = 0; i < node.ChildCount; i++)
            AwakeActive(node.GetChild(i));
    }

    /// <summary>Takes a node (and its subtree) that belonged to no scene, such as a copy, into this one.</summary>
    internal void Adopt(SceneNode node)
    {
        // The whole subtree joins first, so an Awake sees all of it in the scene; components an
        // Awake adds register themselves and are skipped here.
        Join(node);
        RegisterSubtree(node);
    }

    void Join(SceneNode node)
    {
        node.Scene = this;
        for (var i = 0; i < node.ChildCount; i++)
            Join(node.GetChild(i));
    }

    void RegisterSubtree(SceneNode node)
    {
        // Counts read afresh: an Awake may give the node another component or its first child.
        for (var i = 0; i < node.ComponentCount; i++)
        {
            var c = node.ComponentAt(i);
            if (!c.Registered)
                Register(c);
        }
        for (var i = 0; i < node.ChildCount; i++)
            RegisterSubtree(node.GetChild(i));
    }

    internal void AddRoot(SceneNode node) => roots.Add(node);

    internal void RemoveRoot(SceneNode node) => roots.Remove(node);

    // ---- Copies and destruction ----

    /// <summary>
    /// Copies a template (a node of no scene, or of this one) into a new top-level node at the origin.
    /// A copy of the same template destroyed in an earlier frame may serve: it comes back reset from the
    /// template (names, tags, placement, active flags, component fields) and registered afresh, as a
    /// new copy would be. So a reference kept to a destroyed copy may later see it alive again.
    /// </summary>
    public SceneNode Instantiate(SceneNode template)
    {
        var copy = TakeSpareCopy(template);
        if (copy == null)
        {
            copy = CloneMap.Copy(template);
            CopiesMade++;
        }
        copy.LocalPosition = Vec3.Zero;
        copy.LocalRotation = Quat.Identity;
        roots.Add(copy);
        Adopt(copy);
        return copy;
    }

    SceneNode? TakeSpareCopy(SceneNode template)
    {
        if (!spareCopies.TryGetValue(template, out var spares))
            return null;
        while (spares.Count > 0)
        {
            var spare = spares.Pop();
            // A copy whose shape the game (or a change to the template) altered is not reused.
            if (CloneMap.HasShapeOf(spare, template))
            {
                CloneMap.Reset(spare, template);
                return spare;
            }
        }
        return null;
    }

    /// <summary>Marks a node for removal at the end of this frame; until then it is still in the scene.</summary>
    public void Destroy(SceneNode node)
    {
        if (!node.IsDestroyed && !destroyQueue.Contains(node))
            destroyQueue.Add(node);
    }

    public bool IsPendingDestroy(SceneNode node) => destroyQueue.Contains(node);

    void FlushDestroyed()
    {
        if (destroyQueue.Count == 0)
            return;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var node = destroyQueue[i];
            if (node.IsDestroyed)
                continue;
            if (node.Parent == null)
                roots.Remove(node);
            node.DetachFromParentForDestroy();
            MarkDestroyed(node);
            if (node.Template != null)
            {
                if (!spareCopies.TryGetValue(node.Template, out var spares))
                    spareCopies[node.Template] = spares = new Stack<SceneNode>();
                spares.Push(node);
            }
        }
        destroyQueue.Clear();
        // The list of every component is long (the pieces of every level); it is compacted when read.
        allHasDestroyed = true;
        fixedUpdates.RemoveAll(c => c.Node.IsDestroyed);
        updates.RemoveAll(c => c.Node.IsDestroyed);
        lateUpdates.RemoveAll(c => c.Node.IsDestroyed);
        pendingStart.RemoveAll(LeavesPendingStart);
    }

    void MarkDestroyed(SceneNode node)
    {
        node.IsDestroyed = true;
        for (var i = 0; i < node.ComponentCount; i++)
        {
            var c = node.ComponentAt(i);
            c.Registered = false;
            Routines.StopAll(c);
            if (c is TriggerVolume volume) Contacts.Remove(volume);
            if (c is UiWidget widget) Ui.Remove(widget);
        }
        for (var i = 0; i < node.ChildCount; i++)
            MarkDestroyed(node.GetChild(i));
    }

    void CompactAll()
    {
        if (!allHasDestroyed)
            return;
        allHasDestroyed = false;
        all.RemoveAll(LeavesAll);
    }

    static readonly Predicate<Component> LeavesAll = c =>
    {
        if (!c.Node.IsDestroyed)
            return false;
        c.InAll = false;
        return true;
    };

    // ---- Queries ----

    /// <summary>Every active node that carries the tag, in scene order.</summary>
    public List<SceneNode> FindWithTag(string tag)
    {
        var result = new List<SceneNode>();
        foreach (var root in roots)
        {
            foreach (var n in root.Subtree())
            {
                if (n.ActiveInHierarchy && n.Tag == tag)
                    result.Add(n);
            }
        }
        return result;
    }

    /// <summary>The first active component of the type, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        CompactAll();
        foreach (var c in all)
        {
            if (c is T t && c.Node.ActiveInHierarchy && !c.Node.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>A top-level node by name, or a path below it separated by '/'.</summary>
    public SceneNode? Find(string path)
    {
        var parts = path.Split('/');
        SceneNode? node = null;
        foreach (var root in roots)
        {
            if (root.Name == parts[0])
            {
                node = root;
                break;
            }
        }
        for (var i = 1; node != null && i < parts.Length; i++)
            node = node.Find(parts[i]);
        return node;
    }
}
