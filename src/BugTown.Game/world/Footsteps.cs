using BugTown.Game.Content;

namespace BugTown.Game.World;

/// <summary>A footstep each time a foot comes down in the walk cycle: on the walk clip's contact frames, read from the
/// same clock the picture is drawn by, so the sound lands with the foot. Only while the character really moves:
/// pushing against the end of the street walks on the spot, silently. The steps take turns among their clips.</summary>
public sealed class Footsteps : Component
{
    public Animator? animator;
    /// <summary>The walk's state in the animator, and its clip: frames a second, frames in all, and those where a
    /// foot is planted.</summary>
    public string walkState = "walk";
    public float framesPerSecond = 8f;
    public int frameCount = 4;
    public int[] contactFrames = [0, 2];

    float lastX, still;
    int lastFrame = -1;
    bool pending;

    // Physics moves the body at fixed steps, so some frames see no movement in the middle of a walk.
    const float StopAfter = 0.1f;

    protected override void Awake() => animator ??= Get<Animator>();

    protected override void OnEnable()
    {
        lastX = Entity.Position.X;
        still = StopAfter;
        lastFrame = -1;
        pending = false;
    }

    /// <summary>The walk clip's frame showing now, or -1 when the character is not walking.</summary>
    public int Frame => animator is { } a && a.CurrentState == walkState && frameCount > 0
        ? (int)MathF.Floor(MathF.Max(a.StateTime, 0f) * framesPerSecond) % frameCount
        : -1;

    protected override void LateUpdate()
    {
        float x = Entity.Position.X;
        float moved = MathF.Abs(x - lastX);
        lastX = x;
        // Being put somewhere (a new game's start) is no movement.
        if (moved > 1e-4f && moved < 1f) still = 0f;
        else still += Time.DeltaTime;

        int frame = Frame;
        if (frame != lastFrame) pending = frame >= 0 && Array.IndexOf(contactFrames, frame) >= 0;
        lastFrame = frame;
        // A foot down waits, while its frame shows, for the body to move: the first frame of a walk may come
        // before the first physics step has moved it.
        if (!pending || still >= StopAfter) return;
        pending = false;
        AudioManager.Instance?.Play(SoundCue.Footstep);
    }
}
