using System.Numerics;

namespace BugTown.Engine.Rendering;

/// <summary>Straight RGBA colour, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Hex(uint rgba) => new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}

/// <summary>A drawing material found by resource path; the host knows how to draw each by name.</summary>
public sealed class Material
{
    public string Name { get; }
    public Material(string name) => Name = name;
    public override string ToString() => Name;
}

/// <summary>A sprite by name: a picture or clip in the host's art library.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Sprite(string name) => Name = name;
    public override string ToString() => Name;
}

/// <summary>Authored assets reached by path, as the game asks for them ("Event/3", "Shader/PixelOutline").</summary>
public sealed class Resources
{
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    public void Add(string path, object asset) => assets[path] = asset;

    public T? Load<T>(string path) where T : class => assets.TryGetValue(path, out var a) ? a as T : null;
}

/// <summary>Draws a sprite or clip in the world with its bottom centre on the entity's position.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Default material, shared by every sprite that has no other.</summary>
    public static readonly Material DefaultMaterial = new("Sprite/Default");

    /// <summary>The clip or picture to show when no animator state names one.</summary>
    public string? Clip;
    public bool FlipX;
    public Color Tint = Color.White;
    public Material Material = DefaultMaterial;
    /// <summary>Drawing layer: lower layers first (sky, hills, ground, street, people, front).</summary>
    public int Layer;
    /// <summary>Larger draws later (in front) within the same layer.</summary>
    public int Order;
    /// <summary>Repeat the picture side by side across the whole view (background strips).</summary>
    public bool TileX;
    /// <summary>Drawn fixed to the screen rather than in the world (the sky).</summary>
    public bool ScreenFixed;
    /// <summary>Shift from the entity's position, in world pixels.</summary>
    public Vector2 PixelOffset;
    /// <summary>Its light parts glow as the world darkens (a house's windows at night).</summary>
    public bool GlowsInTheDark;
    /// <summary>Whitens the picture, 0 to 1: a flash.</summary>
    public float Flash;
    /// <summary>Turns the picture's colours round the colour wheel, in turns: a glitch.</summary>
    public float Hue;

    Animation.Animator? animator;
    protected internal override void Awake() => animator = Get<Animation.Animator>();
    protected internal override void OnCloned() => animator = null;

    /// <summary>The clip to draw now: the animator's current state's clip, else <see cref="Clip"/>.</summary>
    public string? CurrentClip => (animator ?? Get<Animation.Animator>())?.CurrentClip ?? Clip;
    public float ClipTime => (float)((animator ?? Get<Animation.Animator>())?.StateTime ?? Time.Now);
}

/// <summary>One pixel of a burst, in world pixels from its entity's position; it fades out over its life.</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public Color Color;
    public float Age, Life;
}

/// <summary>A fixed pool of single-pixel particles drawn over the world: emitting never allocates, and a full
/// pool drops the newest rather than growing.</summary>
public sealed class ParticleBurst : Component
{
    public const int Capacity = 64;
    /// <summary>World pixels a second squared, pulling down (negative lifts).</summary>
    public float Gravity;

    readonly Particle[] particles = new Particle[Capacity];
    int count;

    public int Count => count;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    public void Emit(Vector2 position, Vector2 velocity, Color color, float life)
    {
        if (count == Capacity || life <= 0f) return;
        particles[count++] = new Particle { Position = position, Velocity = velocity, Color = color, Life = life };
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }
}

/// <summary>The light over the world, kept on the camera: by day nothing; as <see cref="Darkness"/> rises the world
/// takes the night's colour and what glows in the dark glows. <see cref="Flickering"/> turns the night's colour to
/// <see cref="FlickeringNight"/>, lit by distant flashes.</summary>
public sealed class WorldLight : Component
{
    public float Darkness;
    public bool Flickering;
    public Color Night = new(0.22f, 0.24f, 0.45f);
    public Color FlickeringNight = new(0.5f, 0.16f, 0.2f);
    public Color Glow = new(1f, 0.85f, 0.5f);

    /// <summary>The colour the world is multiplied by at a moment.</summary>
    public Color Tint(float time)
    {
        float d = Math.Clamp(Darkness, 0f, 1f);
        if (d <= 0f) return Color.White;
        var night = Night;
        if (Flickering)
        {
            // Distant flashes: two waves beating, bright only where both are high.
            float f = MathF.Max(0f, MathF.Sin(time * 7.3f) * MathF.Sin(time * 2.9f + 1f));
            float flash = f * f * f;
            night = new Color(FlickeringNight.R + flash * 0.4f, FlickeringNight.G + flash * 0.25f, FlickeringNight.B + flash * 0.3f);
        }
        return new Color(1f + (night.R - 1f) * d, 1f + (night.G - 1f) * d, 1f + (night.B - 1f) * d);
    }
}

/// <summary>An orthographic camera; its entity's x and y are the world point at the centre of the screen.</summary>
public sealed class Camera : Component
{
    /// <summary>UI units per world unit.</summary>
    public float PixelsPerUnit = PictureUnits.UiUnitsPerWorldUnit;
    public bool IsMain = true;

    protected internal override void Awake()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    /// <summary>Screen position in UI units from the bottom-left corner, y up, with the depth relative to the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var cam = Entity.Position;
        return new Vector3(
            (world.X - cam.X) * PixelsPerUnit + Scene.ScreenWidth * 0.5f,
            (world.Y - cam.Y) * PixelsPerUnit + Scene.ScreenHeight * 0.5f,
            world.Z - cam.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var cam = Entity.Position;
        return new Vector2(
            (screen.X - Scene.ScreenWidth * 0.5f) / PixelsPerUnit + cam.X,
            (screen.Y - Scene.ScreenHeight * 0.5f) / PixelsPerUnit + cam.Y);
    }
}
