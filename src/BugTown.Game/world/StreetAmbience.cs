using BugTown.Game.Content;

namespace BugTown.Game.World;

/// <summary>The street's own sound while the town is shown: air and birds everywhere, and the smithy's hammering,
/// the town's background sound, louder as the character nears the smithy. A smithy whose tools never break has no
/// more customers: its hammer is heard only faintly, until the smithy is put right.</summary>
public sealed class StreetAmbience : Component
{
    public SceneObject? smithy;
    public Entity? listener;
    /// <summary>World units from the smithy at which its hammer is heard at half its level; it never falls below
    /// <see cref="farLevel"/> anywhere in the street.</summary>
    public float halfLevelDistance = 4f;
    public float farLevel = 0.12f;
    /// <summary>The hammer's share of its level while the smithy is bugged and has little work.</summary>
    public float idleShare = 0.25f;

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
        if (smithy is null) return 0f;
        float share = smithy.hasBug ? idleShare : 1f;
        if (listener is null) return farLevel * share;
        float d = MathF.Abs(listener.Position.X - smithy.Entity.Position.X);
        return share * MathF.Max(farLevel, halfLevelDistance / (halfLevelDistance + d));
    }
}
