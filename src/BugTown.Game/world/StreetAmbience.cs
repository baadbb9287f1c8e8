using BugTown.Game.Content;

namespace BugTown.Game.World;

/// <summary>The street's own sound while the town is shown: air and birds everywhere, and the smithy's hammering,
/// the town's background sound, louder as the character nears the smithy. A smithy whose tools never break has no
/// more customers, and its hammer falls silent.</summary>
public sealed class StreetAmbience : Component
{
    public SceneObject? smithy;
    public Entity? listener;
    /// <summary>World units from the smithy at which its hammer is heard at half its level; it never falls below
    /// <see cref="farLevel"/> anywhere in the street.</summary>
    public float halfLevelDistance = 4f;
    public float farLevel = 0.12f;

    protected override void LateUpdate()
    {
        var audio = AudioManager.Instance;
        if (audio is null) return;
        audio.SetAmbience(Ambience.Street, 1f);
        audio.SetAmbience(Ambience.Smithy, SmithyLevel());
    }

    protected override void OnDisable()
    {
        AudioManager.Instance?.SetAmbience(Ambience.Street, 0f);
        AudioManager.Instance?.SetAmbience(Ambience.Smithy, 0f);
    }

    /// <summary>How loud the hammer is heard where the listener stands.</summary>
    public float SmithyLevel()
    {
        if (smithy is null || smithy.hasBug) return 0f;
        if (listener is null) return farLevel;
        float d = MathF.Abs(listener.Position.X - smithy.Entity.Position.X);
        return MathF.Max(farLevel, halfLevelDistance / (halfLevelDistance + d));
    }
}
