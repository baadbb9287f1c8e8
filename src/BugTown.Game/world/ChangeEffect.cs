namespace BugTown.Game.World;

/// <summary>
/// A town object's change, seen: for about a third of a second a bug going in shakes the picture and throws out a
/// burst of glitching pixels, and a fix flashes white, hops and settles under rising sparkles. The new look, set at
/// once by the toggle, holds after it.
/// </summary>
public sealed class ChangeEffect : Component
{
    public const float Seconds = 1f / 3f;
    /// <summary>The picture's size in world pixels, and its bottom centre's place from the entity.</summary>
    public Vector2 size = new(48, 48), anchor;

    static readonly Color[] glitch = [Color.Hex(0xd96aa8ff), Color.Hex(0xa36ccfff), Color.Hex(0x6fe3ffff), Color.Hex(0x8cc65aff), Color.Hex(0x1f1724ff)];
    static readonly Color[] sparkle = [Color.Hex(0xffffffff), Color.Hex(0xfff3a8ff), Color.Hex(0xf2d45cff)];
    static readonly Color glitchTint = new(1f, 0.55f, 1f), coldTint = new(0.55f, 1f, 1f);

    SpriteRenderer? sprite;
    ParticleBurst? burst;
    float age = -1f;
    bool injected;
    uint noise = 0x9E3779B9u;
    Vector2 restOffset;
    Color restTint;

    public bool Playing => age >= 0f;

    protected override void Awake()
    {
        sprite = Get<SpriteRenderer>();
        burst = Get<ParticleBurst>();
    }

    public void Play(bool inject)
    {
        sprite ??= Get<SpriteRenderer>();
        burst ??= Get<ParticleBurst>();
        if (sprite is null) return;
        if (!Playing)
        {
            restOffset = sprite.PixelOffset;
            restTint = sprite.Tint;
        }
        // A change over a change starts from the picture at rest, not from the middle of the last one.
        sprite.PixelOffset = restOffset;
        sprite.Tint = restTint;
        sprite.Flash = sprite.Hue = 0f;
        injected = inject;
        age = 0f;
        noise ^= (uint)(Get<InteractiveObject>()?.objectId ?? 1) * 2654435761u | 1u;
        if (burst is null) return;
        burst.Gravity = inject ? 0f : -30f;
        int n = inject ? 40 : 30;
        for (int i = 0; i < n; i++) Spawn(burst);
    }

    void Spawn(ParticleBurst b)
    {
        var at = anchor + new Vector2((Next() - 0.5f) * size.X, Next() * size.Y * 0.8f);
        if (injected)
        {
            // Flung out from the middle, fast, in the glitch's colours.
            var from = anchor + new Vector2(0, size.Y * 0.5f);
            var dir = Vector2.Normalize(at - from + new Vector2(0.01f, 0.01f));
            b.Emit(at, dir * (20f + 50f * Next()), glitch[(int)(Next() * glitch.Length) % glitch.Length], 0.3f + 0.25f * Next());
        }
        else
        {
            // Drifting up and winking out.
            b.Emit(at, new Vector2((Next() - 0.5f) * 10f, 6f + 16f * Next()), sparkle[(int)(Next() * sparkle.Length) % sparkle.Length], 0.4f + 0.3f * Next());
        }
    }

    protected override void Update()
    {
        if (age < 0f || sprite is null) return;
        age += Time.DeltaTime;
        float t = age / Seconds;
        if (t >= 1f)
        {
            sprite.PixelOffset = restOffset;
            sprite.Tint = restTint;
            sprite.Flash = 0f;
            sprite.Hue = 0f;
            age = -1f;
            return;
        }
        if (injected)
        {
            // A new jolt every thirtieth of a second, weaker towards the end.
            int slot = (int)(age * 30f);
            float strength = 1f - t;
            var jolt = new Vector2(MathF.Round(((slot * 7919 % 5) - 2) * strength), MathF.Round(((slot * 104729 % 3) - 1) * strength));
            sprite.PixelOffset = restOffset + jolt;
            sprite.Tint = slot % 3 == 0 ? glitchTint : slot % 3 == 1 ? coldTint : restTint;
            // Colours thrown round the wheel, a different way each jolt.
            sprite.Hue = slot % 2 == 0 ? 0.33f * strength : -0.25f * strength;
            if (burst is not null && slot % 2 == 0) Spawn(burst);
        }
        else
        {
            sprite.Flash = 0.85f * (1f - Ease.Out(t));
            sprite.PixelOffset = restOffset + new Vector2(0, MathF.Round(3f * MathF.Sin(t * MathF.PI)));
        }
    }

    // xorshift: the same burst every time for the same object, and no allocation.
    float Next()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / 16777216f;
    }
}
