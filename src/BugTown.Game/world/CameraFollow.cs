/*
 * Moves the camera after each update and shifts background layers by a share of its horizontal
 * travel. The camera either holds to its current target or, after a non-immediate switch, blends
 * from the old target to the new over several seconds; both paths get their clamped position from
 * the same helper. Layers only read the camera's position and add up its changes from frame to
 * frame.
 */
namespace BugTown.Game.World;

/// <summary>Puts the camera on its target plus an offset, clamped to bounds, after every update; glides between targets.</summary>
public sealed class CameraFollow : Component
{
    public Entity? target;
    public Vector3 offset = new(0, 0, -10);
    Vector2 lastMinBounds;
    Vector2 lastMaxBounds;
    public Vector2 minBounds;
    public Vector2 maxBounds;
    /// <summary>
    /// Stays the old target during a glide, while target already names the new one; they agree
    /// again when it ends.
    /// </summary>
    Entity? _currentTarget;
    bool _isSwitchingTarget;
    float _switchProgress;
    public const float SwitchDuration = 5.0f;

    public Entity? CurrentTarget => _currentTarget;
    public bool IsSwitchingTarget => _isSwitchingTarget;

    protected override void Start() => _currentTarget = target;

    protected override void LateUpdate()
    {
        if (_isSwitchingTarget) HandleTargetSwitch();
        else FollowCurrentTarget();
    }

    /// <summary>
    /// Unlike Math.Clamp, this does not throw when lo exceeds hi.
    /// </summary>
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// A null or destroyed target yields the camera's own position, so the camera stays put.
    /// </summary>
    Vector3 GetTargetPosition(Entity? t)
    {
        var own = Entity.Position;
        if (t is null || t.IsDestroyed) return own;
        var p = t.Position;
        return new Vector3(
            Clamp(p.X + offset.X, minBounds.X, maxBounds.X),
            Clamp(p.Y + offset.Y, minBounds.Y, maxBounds.Y),
            own.Z + offset.Z);
    }

    void FollowCurrentTarget()
    {
        if (_currentTarget is null) return;
        Entity.Position = GetTargetPosition(_currentTarget);
    }

    void HandleTargetSwitch()
    {
        _switchProgress += Time.DeltaTime / SwitchDuration;
        if (_switchProgress >= 1f)
        {
            _currentTarget = target;
            _switchProgress = 1f;
            _isSwitchingTarget = false;
        }
        // Both ends are worked out afresh each frame, so moving targets are tracked: 1.25 s into
        // the 5 s, the camera is a quarter of the way from a to b.
        var a = GetTargetPosition(_currentTarget);
        var b = GetTargetPosition(target);
        float s = Math.Clamp(_switchProgress, 0f, 1f);
        Entity.Position = a + (b - a) * s;
    }

    public void SwitchTarget(Entity? newTarget, bool immediate)
    {
        if (newTarget is null || newTarget == _currentTarget) return;
        if (immediate)
        {
            _currentTarget = newTarget;
            target = newTarget;
            _isSwitchingTarget = false;
            FollowCurrentTarget();
            return;
        }
        _isSwitchingTarget = true;
        _switchProgress = 0f;
        target = newTarget;
    }

    /// <summary>
    /// Remembers one earlier pair only; a second call before restoreBound replaces it.
    /// </summary>
    public void changeBound(Vector2 min, Vector2 max)
    {
        lastMinBounds = minBounds;
        lastMaxBounds = maxBounds;
        minBounds = min;
        maxBounds = max;
    }

    public void restoreBound()
    {
        minBounds = lastMinBounds;
        maxBounds = lastMaxBounds;
    }
}

/// <summary>A background layer that follows a fraction of the camera's horizontal movement.</summary>
public sealed class ParallaxLayer : Component
{
    public float parallaxFactor;
    Entity? cameraTransform;
    Vector3 lastCameraPosition;

    protected override void Start()
    {
        cameraTransform = Scene.MainCamera?.Entity;
        if (cameraTransform is not null) lastCameraPosition = cameraTransform.Position;
    }

    protected override void LateUpdate()
    {
        if (cameraTransform is null) return;
        var now = cameraTransform.Position;
        // With a factor of 0.5, a camera move of 4 shifts the layer by 2.
        float dx = now.X - lastCameraPosition.X;
        Entity.LocalPosition += new Vector3(dx * parallaxFactor, 0, 0);
        lastCameraPosition = now;
    }
}
