using System.Diagnostics.CodeAnalysis;

namespace BugTown.Engine;

/// <summary>
/// Behaviour attached to an <see cref="Entity"/>. The lifecycle, in the order the scene calls it:
/// <list type="number">
/// <item>Awake — once, the first time the entity is active in the hierarchy (after the scene has begun).
///   When a whole subtree becomes active at once, every Awake of the subtree runs before any OnEnable.</item>
/// <item>OnEnable — every time the entity becomes active in the hierarchy (a real change only).</item>
/// <item>Start — once, at the start of the first frame in which the component is active.</item>
/// <item>Each frame: FixedUpdate (zero or more fixed steps), Update, routines, LateUpdate.</item>
/// <item>OnDisable — every time the entity stops being active in the hierarchy, and before destruction.</item>
/// <item>OnDestroy — once, when the entity's destruction is applied at the end of the frame
///   (only for components that were awoken).</item>
/// </list>
/// OnApplicationPause and OnApplicationQuit reach every active component.
/// A component added to an active entity after the scene has begun is awoken and enabled at once.
/// </summary>
// Cloning remaps a component's references by walking its fields (Scene.Remap); this keeps every component's
// fields through trimming and ahead-of-time compilation, so a published build clones exactly as a JIT one does.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    public Entity Entity { get; internal set; } = null!;

    internal bool awoken, callbackEnabled, started, destroyed;
    internal List<Routine>? routines;
    internal int serial;

    public Scene Scene => Entity.Scene;
    public GameTime Time => Entity.Scene.Time;
    /// <summary>The scene's files, preferences, clock and log.</summary>
    public Platform.Host Host => Entity.Scene.Host;
    public string Name => Entity.Name;
    /// <summary>True while the component is awoken, enabled and not destroyed.</summary>
    public bool IsLive => callbackEnabled && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy made by <see cref="Scene.Instantiate"/>; clear per-instance state here.</summary>
    protected internal virtual void OnCloned() { }

    public T? Get<T>() where T : class => Entity.Get<T>();

    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var routine = new Routine(this, body);
        if (!IsLive)
        {
            // Like a routine on a hidden object: it never runs.
            routine.Stop();
            return routine;
        }
        (routines ??= new List<Routine>()).Add(routine);
        routine.Step();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    internal void StepRoutines()
    {
        if (routines is null || routines.Count == 0) return;
        // Routines started during this pass have already taken their first step.
        int count = routines.Count;
        for (int i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning) r.Step();
            if (!IsLive) return;
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
