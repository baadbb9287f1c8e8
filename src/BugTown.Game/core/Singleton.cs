namespace BugTown.Game.Core;

/// <summary>
/// The one registered instance of a scene component. The first one created registers itself; a later
/// duplicate, created while the first still exists, removes its own scene object and leaves the first in place.
/// </summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance { get; private set; }

    /// <summary>Registers the candidate, or destroys its scene object when another instance is live. True when registered.</summary>
    public static bool Claim(T candidate)
    {
        if (Instance is not null && Instance != candidate && !Instance.Entity.IsDestroyed)
        {
            candidate.Entity.Destroy();
            return false;
        }
        Instance = candidate;
        return true;
    }

    public static void Release(T candidate)
    {
        if (Instance == candidate) Instance = null;
    }
}
