namespace BugTown.Engine;

/// <summary>Frame time of one scene. Game time is scaled; unscaled time is for UI that must run while the game is slowed or stopped.</summary>
public sealed class GameTime
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time since the scene began, in seconds.</summary>
    public double Now { get; private set; }
    public double UnscaledNow { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Fixed steps allowed in one frame; beyond it the remaining debt is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    public long Frame { get; private set; }

    internal float fixedAccumulator;

    internal void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0)) unscaledDelta = 0; // NaN or negative from a bad clock
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Now += DeltaTime;
        UnscaledNow += unscaledDelta;
        Frame++;
    }
}
