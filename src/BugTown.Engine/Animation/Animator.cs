namespace BugTown.Engine.Animation;

/// <summary>Hook on an animation state: told when the state machine enters and leaves it.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateExit(Animator animator) { }
}

public sealed class AnimState
{
    public required string Name;
    /// <summary>The sprite clip shown in this state, if any.</summary>
    public string? Clip;
    /// <summary>How long the state lasts before a transition marked <see cref="AnimTransition.AtEnd"/> may fire.</summary>
    public float Length = 1f;
    public List<StateBehaviour> Behaviours = new();
}

/// <summary>A transition fires when all its conditions hold; the first that fires wins.</summary>
public sealed class AnimTransition
{
    /// <summary>Source state, or "*" for any state.</summary>
    public required string From;
    public required string To;
    public string? Bool;
    public bool BoolValue = true;
    public string? Trigger;
    public bool AtEnd;
}

public sealed class AnimatorController
{
    public required string DefaultState;
    public List<AnimState> States = new();
    public List<AnimTransition> Transitions = new();

    public AnimState? State(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A controller that shows one clip while a boolean is false and another while it is true.</summary>
    public static AnimatorController TwoState(string boolName, string offClip, string onClip) => new()
    {
        DefaultState = "off",
        States = { new AnimState { Name = "off", Clip = offClip }, new AnimState { Name = "on", Clip = onClip } },
        Transitions =
        {
            new AnimTransition { From = "off", To = "on", Bool = boolName, BoolValue = true },
            new AnimTransition { From = "on", To = "off", Bool = boolName, BoolValue = false },
        },
    };
}

/// <summary>An animation state machine with named boolean and trigger parameters.</summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;

    Dictionary<string, bool> bools = new();
    HashSet<string> triggers = new();
    AnimState? current;

    public string? CurrentState => current?.Name;
    public string? CurrentClip => current?.Clip;
    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    protected internal override void Awake() => EnterDefault();

    protected internal override void OnCloned()
    {
        // A copy keeps the template's parameters but shares none of its runtime state.
        bools = new Dictionary<string, bool>(bools);
        triggers = new HashSet<string>();
        current = null;
        StateTime = 0;
    }

    void EnterDefault()
    {
        if (Controller is null || current is not null) return;
        current = Controller.State(Controller.DefaultState);
        StateTime = 0;
        if (current is not null) foreach (var b in current.Behaviours) b.OnStateEnter(this);
    }

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        Evaluate();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        Evaluate();
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    protected internal override void Update()
    {
        StateTime += Time.DeltaTime;
        Evaluate();
    }

    void Evaluate()
    {
        if (Controller is null) return;
        if (current is null) { EnterDefault(); if (current is null) return; }
        // A few hops at most: an immediate chain (A->B->C) settles in one call.
        for (int hop = 0; hop < 4; hop++)
        {
            AnimTransition? fired = null;
            foreach (var t in Controller.Transitions)
            {
                if (t.From != "*" && t.From != current.Name) continue;
                if (t.To == current.Name && t.From == "*") continue;
                if (t.Bool is not null && GetBool(t.Bool) != t.BoolValue) continue;
                if (t.Trigger is not null && !triggers.Contains(t.Trigger)) continue;
                if (t.AtEnd && StateTime < current.Length) continue;
                fired = t;
                break;
            }
            if (fired is null) return;
            if (fired.Trigger is not null) triggers.Remove(fired.Trigger);
            var next = Controller.State(fired.To);
            if (next is null) return;
            var left = current;
            current = next;
            StateTime = 0;
            foreach (var b in left.Behaviours) b.OnStateExit(this);
            foreach (var b in next.Behaviours) b.OnStateEnter(this);
        }
    }
}
