namespace BugTown.Game.Content;

/// <summary>The street: background layers, the 29 town objects in id order with townspeople between them,
/// the character and the camera. Objects are spaced by their real widths so that one is nearest at a time.</summary>
public static class StreetLayout
{
    public const int InteractableLayer = 8;
    public const float PixelsPerUnit = PictureUnits.WorldPixelsPerUnit;
    /// <summary>Everything on the street stands with its feet this far below its position, so that the marker and
    /// the panels, which are placed from an object's position, sit above the character's head rather than at its feet.</summary>
    public const float AnchorHeight = 1.5f;
    static readonly Vector2 Drop = new(0, -AnchorHeight * PixelsPerUnit);
    /// <summary>Camera height: the view ends where the ground strip does, 36 world pixels below the street.</summary>
    public const float CameraY = 3.375f - AnchorHeight;
    /// <summary>The colour of a night of disasters.</summary>
    static readonly Color StormNight = new(0.5f, 0.16f, 0.2f);
    const float Gap = 14f; // world pixels between neighbours
    const float ViewHalfWidth = PictureUnits.WorldUnitsWide / 2;
    /// <summary>World units between the character at the street's right end and the centre of the view: the next-day
    /// button, bottom right, begins 7.4 units right of the centre.</summary>
    public const float EndMargin = 6f;

    // Townspeople stand after these objects.
    static readonly Dictionary<int, string> TownsfolkAfter = new()
    {
        [3] = "npc_child", [8] = "npc_baker", [13] = "npc_postman",
        [18] = "npc_artist", [22] = "npc_magician", [26] = "npc_farmer",
    };

    public sealed record Street(Entity root, List<SceneObject> objects, List<NPC> people, Entity character, Entity bornpoint, Camera camera, float startX, float endX);

    public static Street Build(Scene scene, Entity world, Entity markers, PlayerControls controls, Func<string, (int w, int h)?> size)
    {
        var cameraEntity = scene.CreateEntity("Main Camera", world);
        var camera = cameraEntity.Add(new Camera());
        // A night of disasters is a storm: the night turns a flickering red.
        cameraEntity.Add(new WorldLight { FlickeringNight = StormNight });
        var follow = cameraEntity.Add(new CameraFollow { offset = new Vector3(0, CameraY, 0) });

        var background = scene.CreateEntity("Background", world);
        Layer(scene, background, "Sky", "bg.sky", 1f, -100, 0, screenFixed: true);
        Layer(scene, background, "Hills", "bg.hills", 0.85f, -60, 0.6f - AnchorHeight);
        Layer(scene, background, "Trees", "bg.trees", 0.6f, -50, 0.3f - AnchorHeight);
        Layer(scene, background, "Ground", "bg.ground", 0f, -10, -2.5f + 0.25f - AnchorHeight);
        if (size("bg.flowers") is not null) Layer(scene, background, "Flowers", "bg.flowers", -0.25f, 30, -2.25f - AnchorHeight);

        var street = scene.CreateEntity("Street", world);
        var objects = new List<SceneObject>();
        var people = new List<NPC>();
        float x = 0;
        float Place(float width)
        {
            float w = width / PixelsPerUnit;
            float centre = x + w / 2;
            x += w + Gap / PixelsPerUnit;
            return centre;
        }

        var bornpoint = scene.CreateEntity("bornpoint", street);
        bornpoint.LocalPosition = new Vector3(-3f, 0, 0);
        x = 0;
        var folk = Townsfolk.All.ToDictionary(t => t.Key);
        for (int id = 1; id <= 29; id++)
        {
            string normal = $"obj{id:00}.normal", bug = $"obj{id:00}.bug";
            var known = size(normal);
            var normalSize = known ?? (48, 48);
            var bugSize = size(bug) ?? normalSize;
            // Room for the wider look, so a glitch that grows never covers its neighbours.
            int wide = Math.Max(normalSize.w, bugSize.w);
            float cx = Place(wide);
            var e = scene.CreateEntity($"obj{id:00}", street);
            e.LocalPosition = new Vector3(cx, 0, 0);
            e.Add(new SpriteRenderer { Layer = 0, Order = id, PixelOffset = Drop, GlowsInTheDark = true });
            e.Add(new Animator { Controller = AnimatorController.TwoState("HasBug", normal, bug) });
            // As wide as the look shown: the object follows its look when it changes.
            e.Add(new Collider2D { Layer = InteractableLayer, Size = new Vector2(World.Footprint.Reach(normalSize.w, PixelsPerUnit), AnchorHeight * 2) });
            // Without the art's sizes (a town built for the rules alone) panels and markers go by the position only.
            if (known is not null) e.Add(Footprint(normalSize, bugSize));
            var obj = e.Add(new SceneObject { objectId = id, interactionUI = Marker(scene, markers, $"marker{id:00}", controls) });
            e.Add(new ParticleBurst());
            e.Add(new ChangeEffect { size = new Vector2(normalSize.w, normalSize.h), anchor = Drop });
            objects.Add(obj);

            if (TownsfolkAfter.TryGetValue(id, out string? key) && folk.TryGetValue(key, out var person))
            {
                var personSize = size($"{key}.idle");
                people.Add(Person(scene, street, markers, controls, person, personSize, Place(personSize?.w ?? 14)));
            }
        }
        float endX = x;

        var body = scene.CreateEntity("character", world);
        body.LocalPosition = bornpoint.Position;
        body.Add(new Rigidbody2D { MinX = -6f, MaxX = endX + 3f });
        var sprite = body.Add(new SpriteRenderer { Layer = 10, PixelOffset = Drop });
        // As tall as the thinking pose, "?" bubble and all: a panel opens clear of it.
        if (size("character.idle") is { } own)
        {
            var think = size("character.think") ?? own;
            var whole = (Math.Max(own.w, think.w), Math.Max(own.h, think.h));
            body.Add(Footprint(whole, whole));
        }
        var animator = body.Add(new Animator { Controller = CharacterAnimations() });
        var character = body.Add(new Character { interactableLayer = LayerMask.Of(InteractableLayer), animator = animator });
        body.Add(new InputController { characterSprite = sprite });
        body.Add(new Footsteps { animator = animator, framesPerSecond = WalkFps, frameCount = WalkFrames, contactFrames = WalkContacts });
        controls.character = character;
        street.Add(new StreetAmbience { smithy = objects[SmithyId - 1], listener = body });

        follow.target = body;
        follow.minBounds = new Vector2(-6f + ViewHalfWidth - 0.5f, CameraY);
        // At the street's end the camera stops with the character still left of the next-day button.
        follow.maxBounds = new Vector2(MathF.Max(endX + 3f - EndMargin, follow.minBounds.X), CameraY);
        cameraEntity.LocalPosition = new Vector3(follow.minBounds.X, CameraY, 0);
        return new Street(street, objects, people, body, bornpoint, camera, -6f, endX + 3f);
    }

    static void Layer(Scene scene, Entity parent, string name, string clip, float factor, int layer, float y, bool screenFixed = false)
    {
        var e = scene.CreateEntity(name, parent);
        e.LocalPosition = new Vector3(0, y, 0);
        e.Add(new SpriteRenderer { Clip = clip, Layer = layer, TileX = !screenFixed, ScreenFixed = screenFixed });
        e.Add(new ParallaxLayer { parallaxFactor = factor });
    }

    static Footprint Footprint((int w, int h) normal, (int w, int h) bugged) => new()
    {
        normal = new Vector2(normal.w, normal.h), bugged = new Vector2(bugged.w, bugged.h), feetBelow = AnchorHeight, pixelsPerUnit = PixelsPerUnit,
    };

    static NPC Person(Scene scene, Entity street, Entity markers, PlayerControls controls, Townsperson person, (int w, int h)? size, float x)
    {
        var e = scene.CreateEntity(person.Key, street);
        e.LocalPosition = new Vector3(x, 0, 0);
        e.Add(new SpriteRenderer { Clip = $"{person.Key}.idle", Layer = 5, PixelOffset = Drop });
        if (size is { } known) e.Add(Footprint(known, known));
        e.Add(new Collider2D { Layer = InteractableLayer, Size = new Vector2(0.6f, AnchorHeight * 2) });
        // Townspeople carry an id too; nothing reads it for them.
        e.Add(new PersonWords { key = person.Key });
        return e.Add(new NPC { objectId = 0, NPCname = person.Name, dialog = person.Line, interactionUI = Marker(scene, markers, $"marker-{person.Key}", controls) });
    }

    static Entity Marker(Scene scene, Entity markers, string name, PlayerControls controls)
    {
        var m = UiKit.Rect(scene, markers, name, 0, 0, 44, 52, 0.5f, 0);
        m.Add(new Image { Sprite = new Sprite("ui.marker") });
        m.Add(new Button()).Clicked += controls.OnMarkerClicked;
        m.SetActive(false);
        return m;
    }

    /// <summary>The character's walk as drawn: four frames at eight a second, a foot planted in the first and the third.</summary>
    public const float WalkFps = 8f;
    public const int WalkFrames = 4;
    public static readonly int[] WalkContacts = [0, 2];

    /// <summary>The smithy, whose hammer is the street's background sound.</summary>
    public const int SmithyId = 6;

    static AnimatorController CharacterAnimations() => new()
    {
        DefaultState = "idle",
        States =
        {
            new AnimState { Name = "idle", Clip = "character.idle" },
            new AnimState { Name = "walk", Clip = "character.walk" },
            new AnimState { Name = "think", Clip = "character.think" },
        },
        Transitions =
        {
            new AnimTransition { From = "*", To = "think", Bool = "IsThink", BoolValue = true },
            new AnimTransition { From = "think", To = "idle", Bool = "IsThink", BoolValue = false },
            new AnimTransition { From = "idle", To = "walk", Bool = "IsMove", BoolValue = true },
            new AnimTransition { From = "walk", To = "idle", Bool = "IsMove", BoolValue = false },
        },
    };
}

/// <summary>A townsperson's name and line, told again in the language just chosen.</summary>
public sealed class PersonWords : Component, IRetold
{
    public string key = "";

    public void Retell()
    {
        if (Get<NPC>() is not { } npc || Townsfolk.All.FirstOrDefault(p => p.Key == key) is not { } person) return;
        npc.NPCname = person.Name;
        npc.dialog = person.Line;
    }
}
