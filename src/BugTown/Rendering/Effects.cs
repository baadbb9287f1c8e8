using System.Numerics;
using BugTown.Engine.Graphics;

namespace BugTown.Rendering;

/// <summary>What a clip's effects do at a moment: an offset in world pixels, an opacity, a hue turn and a brightening.</summary>
public readonly record struct EffectState(Vector2 Offset, float Alpha, float Hue, float Brighten);

/// <summary>How clips move and flash as they play, as calm as the player asked.</summary>
public sealed class Effects
{
    /// <summary>The player asked for calm: flickers become slow fades, colour cycles and pulses slow right down, and a
    /// clip that flashes shows at most <see cref="CalmFps"/> frames a second, all below three flashes a second.</summary>
    public bool ReduceFlashing { get; set; }

    public const float CalmFps = 2, CalmPeriod = 2;

    /// <summary>Whether a clip flashes: its effects blink, cycle colours or pulse.</summary>
    public static bool Flashes(SpriteClip? clip)
    {
        if (clip is null) return false;
        var effects = clip.Effects;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Kind is ClipEffectKind.Flicker or ClipEffectKind.Hue or ClipEffectKind.Pulse) return true;
        return false;
    }

    /// <summary>The frame rate a clip plays at now.</summary>
    public float Fps(SpriteClip clip) => ReduceFlashing && Flashes(clip) ? MathF.Min(clip.Fps, CalmFps) : clip.Fps;

    public EffectState Evaluate(SpriteClip? clip, float t, int seed)
    {
        bool calm = ReduceFlashing;
        if (clip is null || clip.Effects.Count == 0) return new EffectState(Vector2.Zero, 1, 0, 0);
        Vector2 offset = Vector2.Zero;
        float alpha = 1, hue = 0, brighten = 0;
        var effects = clip.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            float period = e.Period > 0 ? e.Period : 1;
            bool calmed = calm && e.Kind is ClipEffectKind.Flicker or ClipEffectKind.Pulse;
            if (calm && e.Kind == ClipEffectKind.Hue) period *= 4;
            else if (calmed) period = MathF.Max(period, CalmPeriod);
            float phase = t / period * MathF.Tau;
            switch (e.Kind)
            {
                case ClipEffectKind.Hover: offset.Y += MathF.Round(e.Amount * (0.5f + 0.5f * MathF.Sin(phase))); break;
                case ClipEffectKind.Sway: offset.X += MathF.Round(e.Amount * MathF.Sin(phase)); break;
                case ClipEffectKind.Shake:
                    offset.X += MathF.Round(e.Amount * MathF.Sin(phase * 3.1f + seed));
                    offset.Y += MathF.Round(e.Amount * 0.5f * MathF.Sin(phase * 4.7f + seed * 0.5f));
                    break;
                case ClipEffectKind.Hue: hue += (t / period) % 1f; break;
                case ClipEffectKind.Alpha: alpha *= e.Amount; break;
                case ClipEffectKind.Flicker when calm:
                    // A slow fade between the two brightnesses instead of a blink.
                    alpha *= 1 - (1 - e.Amount) * (0.5f + 0.5f * MathF.Sin(phase));
                    break;
                case ClipEffectKind.Flicker:
                    // Irregular blinking: two waves beating against each other.
                    float f = MathF.Sin(phase) + 0.6f * MathF.Sin(phase * 2.7f + 1.3f);
                    if (f > 0.35f) alpha *= e.Amount;
                    break;
                case ClipEffectKind.Pulse: brighten += (calm ? e.Amount / 2 : e.Amount) * (0.5f + 0.5f * MathF.Sin(phase)); break;
            }
        }
        return new EffectState(offset, alpha, hue, Math.Clamp(brighten, 0, 1));
    }
}
