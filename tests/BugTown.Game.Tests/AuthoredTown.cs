using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>The authored town in a temporary data folder, played frame by frame through the player's hand: actions
/// pressed through the map of controls, buttons clicked. Tests of the real screens build on it rather than setting the
/// program up themselves.</summary>
public sealed class AuthoredTown : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "bugtown-town-" + Guid.NewGuid().ToString("N"));
    public readonly PreferenceStore Prefs = new();
    public readonly Scene Scene;
    public readonly TownBuilder.Town Town;

    /// <summary><paramref name="rebind"/> may change the controls' map before the town is built from it.</summary>
    public AuthoredTown(bool openingSeen = false, Func<string, (int w, int h)?>? artSize = null, Action<Scene>? rebind = null)
    {
        Directory.CreateDirectory(DataDir);
        Scene = new Scene(new Host(DataDir) { Preferences = Prefs });
        Scene.Host.Log.ToStderr = false;
        if (openingSeen) Prefs.SetInt(PrefKeys.FirstTimeGame, 1);
        InputController.EnableMovement();
        EventUI.EventsHappened = new List<int>();
        rebind?.Invoke(Scene);
        Town = TownBuilder.Build(Scene, artSize);
        Scene.Begin();
        Frame();
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.Frame(Dt);
    }

    public void Seconds(float s) => Frame((int)MathF.Ceiling(s * 60));

    public Controls Controls => Controls.Of(Scene);

    /// <summary>Presses the action as a player would, by its first key (or gamepad button), and lets go.</summary>
    public void Press(InputAction action, bool pad = false)
    {
        Scene.Hand.Press(action, pad);
        Scene.Hand.Finish(Dt);
    }

    public void Click(Vector2 at)
    {
        Scene.Hand.Click(at);
        Scene.Hand.Finish(Dt);
    }

    public void Click(Selectable target)
    {
        Scene.Hand.Click(target);
        Scene.Hand.Finish(Dt);
    }

    /// <summary>A child of that name, else the first one further down, inactive ones included.</summary>
    public static Entity Find(Entity root, string name) =>
        root.FindChild(name) ?? root.Children.Select(c => TryFind(c, name)).FirstOrDefault(e => e is not null) ?? throw new InvalidOperationException(name);

    static Entity? TryFind(Entity e, string name) =>
        e.Name == name ? e : e.Children.Select(c => TryFind(c, name)).FirstOrDefault(x => x is not null);

    public void Dispose()
    {
        Scene.Unload();
        InputController.EnableMovement();
        History.histories = new();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
