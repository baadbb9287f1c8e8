using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BugTown.Engine.Audio;
using BugTown.Engine.Physics;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;

namespace BugTown.Engine;

public enum ScenePhase { Idle, Update, Draw }

/// <summary>
/// The running world: the entity tree, its frame loop and the services components reach through it.
/// One frame: time, input actions, the walk, UI events, Start of new components, fixed steps, Update, routines,
/// LateUpdate, then destruction applied. Drawing happens outside <see cref="Frame"/>, in the Draw phase,
/// where structural changes are an error.
/// </summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();
    readonly List<Entity> pendingDestroy = new();
    readonly List<Component> frameComponents = new();
    // What the live components are in tree order depends only on the tree, the active flags and the components'
    // enabled and destroyed flags: every change to one of them counts here, and the list is gathered again only
    // after one.
    int structure, collected = -1;
    int serial;

    public GameTime Time { get; } = new();
    public Physics2D Physics { get; }
    public Input.InputState Input { get; } = new();
    /// <summary>Every action of the game, each bound once to its keys and buttons.</summary>
    public Input.ActionMap Actions { get; }
    public Input.MoveAction Move { get; }
    /// <summary>The hand scripts, tests and benchmarks play with; idle for a player at the keys.</summary>
    public Input.PlayerHand Hand { get; }
    public UISystem UI { get; }
    public Resources Resources { get; } = new();
    public AudioMixer Mixer { get; } = new();
    public AudioRegistry Audio { get; } = new();
    public Camera? MainCamera { get; set; }
    /// <summary>The size of the UI canvas in pixels; the screen the game speaks of.</summary>
    public int ScreenWidth { get; set; } = Rendering.PictureUnits.UiWidth;
    public int ScreenHeight { get; set; } = Rendering.PictureUnits.UiHeight;

    public bool Begun { get; private set; }
    public ScenePhase Phase { get; internal set; }
    volatile bool quitRequested;
    /// <summary>Set by <see cref="RequestQuit"/>, possibly from a signal handler's thread.</summary>
    public bool QuitRequested => quitRequested;
    public bool Paused { get; private set; }

    /// <summary>Raised once the authored scene is built and awake, and again by <see cref="NotifyLoaded"/>.</summary>
    public event Action? Loaded;

    public IReadOnlyList<Entity> Roots => roots;

    /// <summary>Where the scene's files live and how they are written, its preferences, clock and log.</summary>
    public Platform.Host Host { get; }

    /// <param name="host">The program's services; none gives a host of its own that keeps no files.</param>
    public Scene(Platform.Host? host = null)
    {
        Host = host ?? new Platform.Host();
        Physics = new Physics2D(this);
        Actions = new Input.ActionMap(Input);
        Move = new Input.MoveAction(Input, Actions);
        Hand = new Input.PlayerHand(this);
        UI = new UISystem(this);
    }

    internal int NextSerial() => ++serial;

    /// <summary>Called on every change to what <see cref="Collect"/> gathers.</summary>
    internal void StructureChanged() => structure++;

    /// <summary>Counts the changes to the tree, the active flags and the components' enabled and destroyed flags:
    /// what is gathered from the tree is gathered again only when it moved.</summary>
    internal int Structure => structure;

    internal void AssertMutable()
    {
        if (Phase == ScenePhase.Draw)
            throw new InvalidOperationException("the scene cannot change while it is being drawn");
    }

    public Entity CreateEntity(string name, Entity? parent = null)
    {
        AssertMutable();
        var e = new Entity(this, name);
        if (parent is null) AddRoot(e);
        else parent.AttachChild(e);
        RefreshActive(e);
        return e;
    }

    internal void AddRoot(Entity e)
    {
        roots.Add(e);
        StructureChanged();
    }

    internal void RemoveRoot(Entity e)
    {
        roots.Remove(e);
        StructureChanged();
    }

    /// <summary>Awakens and enables everything active, then raises <see cref="Loaded"/>.</summary>
    public void Begin()
    {
        if (Begun) return;
        Begun = true;
        foreach (var root in roots.ToArray()) RefreshActive(root);
        NotifyLoaded();
    }

    public void NotifyLoaded() => Loaded?.Invoke();

    // ---- activation ----

    internal void RefreshActive(Entity e)
    {
        // Shown, hidden, made or moved: the layouts it sits in arrange again.
        Layout.Changed(e.Parent);
        bool shouldBeActive = e.RawActiveSelf && e.ParentActive && !e.IsDestroyed;
        if (!Begun)
        {
            SetFlags(e, shouldBeActive);
            return;
        }
        if (shouldBeActive == e.ActiveInHierarchy)
        {
            if (shouldBeActive) SweepUnawoken(e);
            return;
        }
        // Callbacks may activate other entities in turn, so each change takes its own list from a small pool.
        var changed = RentList();
        if (shouldBeActive)
        {
            MarkActive(e, changed);
            // Every Awake of the batch first, then every OnEnable.
            for (int i = 0; i < changed.Count; i++)
            {
                var comps = changed[i].ComponentList;
                for (int j = 0; j < comps.Count; j++)
                    if (changed[i].ActiveInHierarchy) Awaken(comps[j]);
            }
            for (int i = 0; i < changed.Count; i++)
            {
                var comps = changed[i].ComponentList;
                for (int j = 0; j < comps.Count; j++)
                    if (changed[i].ActiveInHierarchy) Enable(comps[j]);
            }
        }
        else
        {
            MarkInactive(e, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                var comps = changed[i].ComponentList;
                for (int j = 0; j < comps.Count; j++) Disable(comps[j]);
            }
        }
        ReturnList(changed);
    }

    readonly Stack<List<Entity>> listPool = new();
    List<Entity> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Entity>();
    void ReturnList(List<Entity> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    static void SetFlags(Entity e, bool active)
    {
        e.SetActiveInHierarchy(active);
        foreach (var c in e.ChildList) SetFlags(c, active && c.RawActiveSelf);
    }

    // A subtree that was already active can still hold components added before the scene began.
    void SweepUnawoken(Entity e)
    {
        foreach (var c in e.ComponentList.ToArray())
            if (!c.awoken) { Awaken(c); Enable(c); }
        foreach (var child in e.ChildList.ToArray())
            if (child.ActiveInHierarchy) SweepUnawoken(child);
    }

    static void MarkActive(Entity e, List<Entity> list)
    {
        if (!e.RawActiveSelf || e.IsDestroyed) return;
        if (!e.ActiveInHierarchy) { e.SetActiveInHierarchy(true); list.Add(e); }
        foreach (var c in e.ChildList) MarkActive(c, list);
    }

    static void MarkInactive(Entity e, List<Entity> list)
    {
        if (!e.ActiveInHierarchy) return;
        e.SetActiveInHierarchy(false);
        list.Add(e);
        foreach (var c in e.ChildList) MarkInactive(c, list);
    }

    internal void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.Awake();
    }

    internal void Enable(Component c)
    {
        if (c.callbackEnabled || !c.awoken || c.destroyed || !c.Entity.ActiveInHierarchy) return;
        c.callbackEnabled = true;
        StructureChanged();
        c.OnEnable();
    }

    internal void Disable(Component c)
    {
        if (!c.callbackEnabled) return;
        c.callbackEnabled = false;
        StructureChanged();
        c.StopAllRoutines();
        c.OnDisable();
    }

    // ---- destruction ----

    internal void Destroy(Entity e)
    {
        AssertMutable();
        if (e.IsDestroyed) return;
        if (e.ActiveInHierarchy)
        {
            var gone = new List<Entity>();
            MarkInactive(e, gone);
            foreach (var n in gone)
                foreach (var c in n.ComponentList.ToArray()) Disable(c);
        }
        MarkDestroyed(e);
        e.Detach();
        pendingDestroy.Add(e);
        if (Phase != ScenePhase.Update) FlushDestroyed();
    }

    static void MarkDestroyed(Entity e)
    {
        e.IsDestroyed = true;
        foreach (var c in e.ChildList) MarkDestroyed(c);
    }

    void FlushDestroyed()
    {
        for (int i = 0; i < pendingDestroy.Count; i++) Finish(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    void Finish(Entity e)
    {
        foreach (var c in e.ComponentList)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            StructureChanged();
            if (c.awoken) c.OnDestroy();
            if (MainCamera == c) MainCamera = null;
        }
        foreach (var child in e.ChildList) Finish(child);
    }

    // ---- cloning ----

    /// <summary>Copies a template entity (and its subtree) under a parent, keeping its local position.
    /// References inside the copied subtree point to the copies.</summary>
    public Entity Instantiate(Entity template, Entity? parent)
    {
        AssertMutable();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCloned();
        if (parent is null) AddRoot(copy);
        else parent.AttachChild(copy);
        RefreshActive(copy);
        return copy;
    }

    Entity CopyTree(Entity source, Dictionary<object, object> map)
    {
        var e = new Entity(this, source.Name) { LocalPosition = source.LocalPosition };
        e.RawActiveSelf = source.RawActiveSelf;
        map[source] = e;
        foreach (var c in source.ComponentList)
        {
            var clone = c.CloneShallow();
            clone.Entity = e;
            clone.awoken = clone.callbackEnabled = clone.started = clone.destroyed = false;
            clone.routines = null;
            clone.serial = NextSerial();
            e.ComponentList.Add(clone);
            map[c] = clone;
        }
        foreach (var child in source.ChildList)
            e.AttachChild(CopyTree(child, map));
        return e;
    }

    // Component carries [DynamicallyAccessedMembers] for its fields, and every type this walks up through is a
    // Component too, so each keeps its fields in a trimmed build; the analyser cannot follow BaseType to see it.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every type between c's and Component derives from Component, which keeps its fields")]
    static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType) continue;
                var value = field.GetValue(c);
                if (value is not null && map.TryGetValue(value, out var replacement))
                    field.SetValue(c, replacement);
            }
        }
    }

    // ---- look-up ----

    /// <summary>An entity by name anywhere in the scene, depth first from the roots.</summary>
    public Entity? Find(string name, bool includeInactive = false)
    {
        foreach (var root in roots)
        {
            var hit = FindIn(root, name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Entity? FindIn(Entity e, string name, bool includeInactive)
    {
        if (!includeInactive && !e.ActiveInHierarchy) return null;
        if (e.Name == name) return e;
        foreach (var c in e.ChildList)
        {
            var hit = FindIn(c, name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every component of a type in the scene, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) root.GetAllInChildren(list, includeInactive);
        return list;
    }

    // ---- the frame ----

    public void Frame(float deltaSeconds)
    {
        if (!Begun) Begin();
        Phase = ScenePhase.Update;
        try
        {
            Hand.Step();
            Time.Advance(deltaSeconds);
            Actions.Evaluate(Time.UnscaledNow);
            Move.Evaluate();
            UI.Process();

            Collect();
            for (int i = 0; i < frameComponents.Count; i++)
            {
                var c = frameComponents[i];
                if (!c.started && c.IsLive) { c.started = true; c.Start(); }
            }

            FixedSteps();

            Collect();
            for (int i = 0; i < frameComponents.Count; i++)
                if (frameComponents[i].IsLive) frameComponents[i].Update();
            for (int i = 0; i < frameComponents.Count; i++)
                if (frameComponents[i].IsLive) frameComponents[i].StepRoutines();
            for (int i = 0; i < frameComponents.Count; i++)
                if (frameComponents[i].IsLive) frameComponents[i].LateUpdate();

            FlushDestroyed();
            Input.EndFrame();
        }
        finally
        {
            Phase = ScenePhase.Idle;
        }
    }

    void FixedSteps()
    {
        Time.fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.fixedAccumulator >= Time.FixedDeltaTime)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                Time.fixedAccumulator = 0; // far behind: drop the debt rather than spiral
                break;
            }
            Time.fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Collect();
            for (int i = 0; i < frameComponents.Count; i++)
                if (frameComponents[i].IsLive) frameComponents[i].FixedUpdate();
            Physics.Step(Time.FixedDeltaTime);
        }
    }

    void Collect()
    {
        if (collected == structure) return;
        collected = structure;
        frameComponents.Clear();
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i]);
    }

    void CollectFrom(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsLive) frameComponents.Add(list[i]);
        var kids = e.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectFrom(kids[i]);
    }

    /// <summary>Runs an action while the scene is in its draw phase, where it may not change.</summary>
    public void Draw(Action draw)
    {
        Phase = ScenePhase.Draw;
        try { draw(); }
        finally { Phase = ScenePhase.Idle; }
    }

    /// <summary>Destroys every root entity, so singletons and registries of this scene let go of it.</summary>
    public void Unload()
    {
        AssertMutable();
        foreach (var root in roots.ToArray()) Destroy(root);
        FlushDestroyed();
    }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        Collect();
        foreach (var c in frameComponents.ToArray())
            if (c.IsLive) c.OnApplicationPause(paused);
    }

    /// <summary>Asks the program to end; the host calls <see cref="RaiseQuit"/> before it closes.</summary>
    public void RequestQuit() => quitRequested = true;

    public void RaiseQuit()
    {
        Collect();
        foreach (var c in frameComponents.ToArray())
            if (c.IsLive) c.OnApplicationQuit();
    }
}
