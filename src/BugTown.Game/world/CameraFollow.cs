namespace BugTown.Game.World;

/// <summary>Keeps the camera on its target within bounds; glides between targets.</summary>
public sealed class CameraFollow : Component
{
    public Entity? target;
    public Vector3 offset = new(0, 0, -10);
    Vector2 lastMinBounds;
    Vector2 lastMaxBounds;
    public Vector2 minBounds;
    public Vector2 maxBounds;
    Entity? _currentTarget;
    bool _isSwitchingTarget;
    float _switchProgress;
    public const float SwitchDuration = 5.0f;

    public void SwitchTarget(Entity? newTarget, bool immediate) { }
    public void changeBound(Vector2 min, Vector2 max) { }
    public void restoreBound() { }
}

/// <summary>A background layer that follows a fraction of the camera's horizontal movement.</summary>
public sealed class ParallaxLayer : Component
{
    public float parallaxFactor;
    Entity? cameraTransform;
    Vector3 lastCameraPosition;
}
