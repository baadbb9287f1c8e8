using BugTown.Game.Content;

namespace BugTown.Game.World;

/// <summary>A footstep each stride the character really walks: by the distance covered, so pushing against the
/// end of the street is silent and a faster walk steps faster.</summary>
public sealed class Footsteps : Component
{
    /// <summary>World units between two steps.</summary>
    public float stride = 1.5f;

    float lastX, walked, still;
    bool walking;

    // Physics moves the body at fixed steps, so some frames see no movement in the middle of a walk.
    const float StopAfter = 0.1f;

    protected override void OnEnable()
    {
        lastX = Entity.Position.X;
        walking = false;
    }

    protected override void LateUpdate()
    {
        float x = Entity.Position.X;
        float moved = MathF.Abs(x - lastX);
        lastX = x;
        // No step at all for standing still, nor for being put somewhere (a new game's start).
        if (moved > stride)
        {
            walking = false;
            return;
        }
        if (moved < 1e-4f)
        {
            still += Time.DeltaTime;
            if (still >= StopAfter) walking = false;
            return;
        }
        still = 0f;
        // The first step lands as the walk begins; the next ones a stride apart.
        if (!walking) walked = stride;
        walking = true;
        walked += moved;
        if (walked < stride) return;
        walked -= stride * MathF.Floor(walked / stride);
        AudioManager.Instance?.Play(SoundCue.Footstep);
    }
}
