using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>
/// A token or an egg arriving in its row: a token pops in, or at dawn hatches from an egg; an egg drops into the
/// nest and is heard as it lands. It moves the picture only after the row has placed it, and once arrived it holds.
/// </summary>
public sealed class HudArrival : Component
{
    public enum Style { Pop, Drop, Hatch }

    public const float PopSeconds = 0.25f, DropSeconds = 0.4f, HatchSeconds = 0.65f;
    /// <summary>How long the egg rocks before it cracks.</summary>
    public const float CrackAt = 0.35f;
    const float DropHeight = 44f;

    public Style style;

    static readonly Sprite eggLook = new("hud.egg");

    float age = -1f;
    bool arrived, landed, cracked, started;
    Vector2 size;
    Sprite? ownLook;

    public bool Arrived => arrived;

    protected override void OnEnable()
    {
        age = -1f;
        arrived = landed = cracked = started = false;
    }

    /// <summary>Starts arriving in this way at once, before the row has placed it: nothing of a token that pops or an
    /// egg that drops shows until then, and a token hatching is its egg from the first frame it is drawn.</summary>
    public void Arrive(Style how)
    {
        style = how;
        Begin();
    }

    void Begin()
    {
        if (started || Get<UIRect>() is not { } rect || Get<Image>() is not { } image) return;
        started = true;
        size = rect.Size;
        ownLook = image.Sprite;
        if (style == Style.Hatch) image.Sprite = eggLook;
        else rect.Size = Vector2.Zero;
    }

    // Taken off its row before it had arrived: its picture is put back whole, to arrive from the start when shown again.
    protected override void OnDisable()
    {
        if (arrived || !started) return;
        if (Get<UIRect>() is { } rect) rect.Size = size;
        if (Get<Image>() is { } image) image.Sprite = ownLook;
    }

    protected override void LateUpdate()
    {
        if (arrived) return;
        var rect = Get<UIRect>();
        var image = Get<Image>();
        if (rect is null || image is null) { arrived = true; return; }
        if (age < 0f)
        {
            Begin();
            age = 0f;
        }
        else age += Time.DeltaTime;

        float scale = 1f;
        Vector2 offset = Vector2.Zero;
        switch (style)
        {
            case Style.Pop:
                scale = Ease.OutBack(age / PopSeconds);
                arrived = age >= PopSeconds;
                break;
            case Style.Drop:
            {
                // Falls under gravity, lands at 70 % of the time, then a small bounce settles it.
                float t = age / DropSeconds;
                const float land = 0.7f;
                if (t < land) offset.Y = DropHeight * (1f - (t / land) * (t / land));
                else
                {
                    if (!landed) { landed = true; AudioManager.Instance?.Play(SoundCue.EggLaid); }
                    float u = Math.Clamp((t - land) / (1f - land), 0f, 1f);
                    offset.Y = 6f * MathF.Sin(u * MathF.PI);
                }
                arrived = t >= 1f;
                break;
            }
            case Style.Hatch:
                if (age < CrackAt)
                {
                    // The egg rocks, faster as it is about to crack.
                    offset.X = MathF.Round(3f * MathF.Sin(age * (20f + 40f * age)));
                }
                else
                {
                    if (!cracked)
                    {
                        cracked = true;
                        image.Sprite = ownLook;
                        // Each egg of the row its own play, a step higher than the one before.
                        AudioManager.Instance?.Play(SoundCue.Hatch, PlaceInRow());
                    }
                    scale = Ease.OutBack((age - CrackAt) / (HatchSeconds - CrackAt));
                }
                arrived = age >= HatchSeconds;
                break;
        }
        if (arrived)
        {
            scale = 1f;
            offset = Vector2.Zero;
            image.Sprite = ownLook;
        }
        rect.Size = size * scale;
        if (offset != Vector2.Zero) Entity.LocalPosition += new Vector3(offset, 0f);
    }

    // Counted among the row's shown members: spares waiting hidden do not count.
    int PlaceInRow()
    {
        if (Entity.Parent is not { } row) return 0;
        int place = 0;
        var members = row.Children;
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i] == Entity) return place;
            if (members[i].ActiveSelf) place++;
        }
        return place;
    }
}

/// <summary>Easing curves over 0..1 (clamped), for the game's little movements.</summary>
public static class Ease
{
    public static float InOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Out(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }

    /// <summary>Overshoots a little and settles on 1.</summary>
    public static float OutBack(float t)
    {
        t = Math.Clamp(t, 0f, 1f) - 1f;
        const float s = 1.7f;
        return 1f + t * t * ((s + 1f) * t + s);
    }
}

/// <summary>A spent token flying from the HUD to the object it went into, shrinking as it goes.</summary>
public sealed class TokenFlight : Component
{
    public const float Seconds = 0.35f;

    Vector2 from, to;
    float age = -1f;
    Vector2 size;

    public void Launch(Vector2 start, Vector2 end)
    {
        from = start;
        to = end;
        age = 0f;
        if (Get<UIRect>() is { } rect) size = size == default ? rect.Size : size;
        Entity.SetActive(true);
        Place();
    }

    protected override void LateUpdate()
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        if (age >= Seconds)
        {
            age = -1f;
            Entity.SetActive(false);
            return;
        }
        Place();
    }

    void Place()
    {
        float t = Ease.InOut(age / Seconds);
        // A little arc: up first, then down into the object.
        var p = Vector2.Lerp(from, to, t) + new Vector2(0f, 90f * MathF.Sin(t * MathF.PI));
        Entity.Position = new Vector3(p, 0f);
        if (Get<UIRect>() is { } rect) rect.Size = size * (1f - 0.5f * t);
    }
}
