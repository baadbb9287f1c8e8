namespace BugTown.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, Until, Nested, Other }

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly IEnumerator<Wait>? Child;
    internal readonly Routine? Other;

    Wait(WaitKind kind, float seconds = 0, Func<bool>? condition = null, IEnumerator<Wait>? child = null, Routine? other = null)
    {
        Kind = kind; Seconds = seconds; Condition = condition; Child = child; Other = other;
    }

    /// <summary>Resume in the next frame's routine pass.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once this much game (scaled) time has passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Resume when the condition holds; it is tested at once and then once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
    /// <summary>Run a nested routine: its first step runs at once, and the parent resumes in the step it ends.</summary>
    public static Wait For(IEnumerator<Wait> child) => new(WaitKind.Nested, child: child);
    /// <summary>Resume when another routine has ended (tested at once, then once per frame).</summary>
    public static Wait For(Routine other) => new(WaitKind.Other, other: other);
}

/// <summary>A resumable routine owned by a component. It ends when its body ends, when stopped,
/// or when its owner's entity is deactivated or destroyed.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator<Wait>> stack = new();
    Wait waiting;
    double resumeAt;
    bool hasWait;
    int runId;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        runId++;
        // Dispose every abandoned iterator so their finally blocks run.
        while (stack.Count > 0) stack.Pop().Dispose();
        hasWait = false;
    }

    internal void Step()
    {
        if (!IsRunning) return;
        if (hasWait && !WaitSatisfied()) return;
        hasWait = false;
        Advance();
    }

    bool WaitSatisfied() => waiting.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => Owner.Time.Now >= resumeAt,
        WaitKind.Until => waiting.Condition!(),
        WaitKind.Other => !waiting.Other!.IsRunning,
        _ => true,
    };

    void Advance()
    {
        int id = runId;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            // Stopped or restarted from inside its own step: the result is stale.
            if (id != runId || !IsRunning) return;
            if (!more)
            {
                stack.Pop().Dispose();
                continue; // the parent resumes in this same step
            }
            Wait w = top.Current;
            switch (w.Kind)
            {
                case WaitKind.Nested:
                    stack.Push(w.Child!);
                    continue; // the child's first step runs at once
                case WaitKind.Until when w.Condition!():
                case WaitKind.Other when !w.Other!.IsRunning:
                    continue;
                case WaitKind.Seconds:
                    resumeAt = Owner.Time.Now + w.Seconds;
                    break;
            }
            waiting = w;
            hasWait = true;
            return;
        }
        if (stack.Count == 0) IsRunning = false;
    }
}
