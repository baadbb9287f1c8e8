/*
 * Tests the character's highlight and movement, the camera and the parallax layers in a small
 * scene put together by hand, not in the whole town. The constructor builds the character, camera
 * and game manager and begins the scene; each test then adds what it needs, sets positions or
 * input, and runs frames, since most results appear only after a frame. The movement flag is
 * static and outlives a scene, so it is switched on both before and after each test.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Animation;
using BugTown.Engine.Physics;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Core;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

[Collection(TownSingletons.Name)]
public sealed class WorldTests : IDisposable
{
    /// <summary>
    /// Shared by the character's layer mask and the objects' colliders; if the two differed, the
    /// character would find nothing to highlight.
    /// </summary>
    const int Layer = 8;
    readonly Scene scene = new();
    readonly Entity overlay;
    readonly Entity camera;
    readonly Character character;
    readonly InputController controller;
    readonly SpriteRenderer characterSprite;
    readonly Animator characterAnimator;
    readonly MainGameManager game;

    public WorldTests()
    {
        InputController.EnableMovement();
        scene.Resources.Add(InteractiveObject.OutlineMaterialPath, new Material(InteractiveObject.OutlineMaterialPath));
        game = scene.CreateEntity("game").Add(new MainGameManager());
        camera = scene.CreateEntity("camera");
        camera.Add(new Camera());
        overlay = scene.CreateEntity("overlay");
        var body = scene.CreateEntity("character");
        body.Add(new Rigidbody2D());
        characterSprite = body.Add(new SpriteRenderer());
        characterAnimator = body.Add(new Animator { Controller = new AnimatorController { DefaultState = "idle", States = { new AnimState { Name = "idle" } } } });
        character = body.Add(new Character { interactableLayer = LayerMask.Of(Layer) });
        controller = body.Add(new InputController { characterSprite = characterSprite });
        scene.Begin();
    }

    /// <summary>
    /// Some tests end with movement disabled, and the static flag would carry that into the next
    /// test of the collection.
    /// </summary>
    public void Dispose()
    {
        scene.Unload();
        InputController.EnableMovement();
    }

    /// <summary>
    /// Called after the scene has begun, so objects join a running scene. The marker starts
    /// inactive, so finding it active later shows that the highlight switched it on.
    /// </summary>
    SceneObject AddObject(int id, float x)
    {
        var e = scene.CreateEntity($"obj{id}");
        e.LocalPosition = new Vector3(x, 0, 0);
        e.Add(new SpriteRenderer());
        e.Add(new Collider2D { Layer = Layer, Size = new Vector2(0.5f, 1) });
        var marker = scene.CreateEntity($"marker{id}", overlay);
        marker.Add(new UIRect { Size = new Vector2(40, 40) });
        marker.SetActive(false);
        return e.Add(new SceneObject { objectId = id, interactionUI = marker });
    }

    void Frame() => scene.Frame(1f / 60f);

    static bool Outlined(InteractiveObject o) => o.Entity.Get<SpriteRenderer>()!.Material.Name == InteractiveObject.OutlineMaterialPath;

    [Fact]
    public void The_highlight_follows_the_nearest_object_and_leaves_in_the_same_frame()
    {
        var a = AddObject(1, 0.5f);
        var b = AddObject(2, 3f);
        Frame();
        Assert.Same(a, character.CurrentInteractable);
        Assert.True(a.interactionUI!.ActiveSelf);
        Assert.True(Outlined(a));

        // Set by hand to stand for a thinking pose under way; changing the highlighted object must
        // clear it. At x = 2.6 the character is 2.1 from the first object and 0.4 from the second,
        // and a single frame must both drop the old highlight and give the new one.
        characterAnimator.SetBool("IsThink", true);
        character.Entity.Position = new Vector3(2.6f, 0, 0);
        Frame();
        Assert.Same(b, character.CurrentInteractable);
        Assert.False(a.interactionUI.ActiveSelf);
        Assert.False(Outlined(a));
        Assert.False(characterAnimator.GetBool("IsThink"));

        character.Entity.Position = new Vector3(10, 0, 0);
        Frame();
        Assert.Null(character.CurrentInteractable);
        Assert.False(b.interactionUI!.ActiveSelf);
    }

    [Fact]
    public void On_equal_distances_the_collider_returned_first_keeps_the_highlight()
    {
        var first = AddObject(1, -0.8f);
        AddObject(2, 0.8f);
        Frame();
        Assert.Same(first, character.CurrentInteractable);
    }

    [Fact]
    public void The_marker_sits_one_hundred_pixels_above_the_object_on_screen()
    {
        // Camera at the origin puts world (x, y) at (640 + 64x, 360 + 64y).
        var o = AddObject(1, -3.75f);
        o.Entity.LocalPosition = new Vector3(-3.75f, -0.9375f, 0);
        // Puts the character on the object, so that it is the one highlighted and its marker is
        // shown and placed.
        character.Entity.Position = o.Entity.Position;
        Frame();
        var rect = o.interactionUI!.Get<UIRect>()!;
        Assert.Equal(new Vector2(0.5f, 0), rect.Pivot);
        // x is 640 - 64 * 3.75 = 400; y is 360 - 64 * 0.9375 = 300, plus the 100 pixels. With the
        // pivot at (0.5, 0) that point is the middle of the marker's lower edge.
        Assert.Equal(new Vector3(400, 400, 0), o.interactionUI.Position);
    }

    /// <summary>
    /// Full input gives a speed of 5, so 0.5 gives 2.5. Vertical input alone counts as moving but
    /// adds no horizontal speed, and an input as small as 0.000001 counts as none. In state 2, or
    /// with movement off, the character stands still.
    /// </summary>
    public static TheoryData<float, float, int, bool, float, bool, bool> Moves => new()
    {
        // input x, y, currentState, enabled → velocity x, IsMove, mirrored
        { -1f, 0f, 1, true, -5f, true, true },
        { 0.5f, 0f, 1, true, 2.5f, true, false },
        { 0f, 1f, 1, true, 0f, true, false },
        { 0.000001f, 0f, 1, true, 0f, false, false },
        { 1f, 0f, 2, true, 0f, false, false },
        { 1f, 0f, 1, false, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Movement_follows_the_input_state_and_flag(float x, float y, int state, bool enabled, float vx, bool isMove, bool mirrored)
    {
        game.currentState = state;
        controller.OnMove(new Vector2(x, y));
        // Switched off only after the input has arrived, so the last row shows that input already
        // recorded is held back too.
        if (!enabled) InputController.DisableMovement();
        scene.Frame(0.02f);
        Assert.Equal(vx, character.Entity.Get<Rigidbody2D>()!.Velocity.X, 4);
        Assert.Equal(isMove, characterAnimator.GetBool("IsMove"));
        Assert.Equal(mirrored, characterSprite.FlipX);
    }

    [Fact]
    public void Input_that_arrives_while_movement_is_off_is_recorded_as_none()
    {
        InputController.DisableMovement();
        controller.OnMove(new Vector2(1, 0));
        // Enabling movement again does not bring the lost input back: with no new OnMove call the
        // velocity stays zero.
        InputController.EnableMovement();
        scene.Frame(0.02f);
        Assert.Equal(Vector2.Zero, character.Entity.Get<Rigidbody2D>()!.Velocity);
    }

    [Fact]
    public void Camera_follows_within_bounds_and_glides_to_a_new_target_in_five_seconds()
    {
        var a = scene.CreateEntity("A");
        var b = scene.CreateEntity("B");
        b.LocalPosition = new Vector3(10, 0, 0);
        // The target b stands at x = 10, beyond the upper bound of 8, so the camera can come no
        // nearer to it than 8.
        var follow = camera.Add(new CameraFollow { target = a, offset = Vector3.Zero, minBounds = new Vector2(-100, -5), maxBounds = new Vector2(8, 5) });
        Frame();
        Assert.Equal(0, camera.Position.X);

        follow.SwitchTarget(b, immediate: false);
        scene.Frame(2.5f);
        Assert.Equal(4, camera.Position.X, 3); // halfway to B's clamped x of 8
        follow.SwitchTarget(a, immediate: false); // the one already followed: ignored
        Assert.True(follow.IsSwitchingTarget);
        scene.Frame(2.5f);
        Assert.Equal(8, camera.Position.X, 3);
        Assert.False(follow.IsSwitchingTarget);
        Assert.Same(b, follow.CurrentTarget);

        // With b at x = 10, the camera's x shows which bounds hold: 8 for the first ones, 1 and 2
        // for the two changes. One restore after two changes gives 1, so it undoes only the latest
        // change.
        follow.changeBound(new Vector2(-1, -1), new Vector2(1, 1));
        follow.changeBound(new Vector2(-2, -2), new Vector2(2, 2));
        follow.restoreBound();
        Frame();
        Assert.Equal(1, camera.Position.X);
        // An immediate switch moves the camera within the call; no frame is run before the check.
        follow.SwitchTarget(a, immediate: true);
        Assert.Equal(0, camera.Position.X);
    }

    /// <summary>
    /// The camera also rises by 3, while the expected y stays 0: only the horizontal move is
    /// followed, as in 10 * 0.5 = 5. The first frame runs before the camera is moved, so the layer
    /// has a starting point to follow from.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 5f)]
    [InlineData(-0.2f, 10f, -2f)]
    [InlineData(1f, -4f, -4f)]
    public void Parallax_layers_follow_a_fraction_of_the_camera_horizontally(float factor, float cameraMove, float layerMove)
    {
        var layer = scene.CreateEntity("layer").Add(new ParallaxLayer { parallaxFactor = factor });
        Frame();
        camera.Position = new Vector3(cameraMove, 3, 0);
        Frame();
        Assert.Equal(new Vector3(layerMove, 0, 0), layer.Entity.Position);
    }
}
