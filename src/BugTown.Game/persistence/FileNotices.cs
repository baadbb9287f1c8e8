namespace BugTown.Game.Persistence;

/// <summary>Tells the player, in the town's notice line, when the game's files fail: once a run for each kind of
/// trouble, since the log has the details.</summary>
public static class FileNotices
{
    static readonly HashSet<FileTroubleKind> said = new();
    static readonly List<string> texts = new();
    static readonly List<string> waiting = new();
    static Action<string>? show;
    static Func<bool> onScreen = () => true;

    /// <summary>What was said this run, in order.</summary>
    public static IReadOnlyList<string> Said
    {
        get { lock (said) return texts.ToArray(); }
    }

    /// <summary>Where the notices go. They wait while <paramref name="visible"/> is false (the town is not on screen)
    /// until <see cref="SayWaiting"/>; troubles met before (at start-up) are heard now.</summary>
    public static void ShowIn(Action<string> notice, Func<bool>? visible = null)
    {
        show = notice;
        onScreen = visible ?? (() => true);
        FileTrouble.Listen(Hear);
    }

    /// <summary>Says what waited for the town to be on screen.</summary>
    public static void SayWaiting()
    {
        string[] now;
        lock (said) { now = waiting.ToArray(); waiting.Clear(); }
        foreach (var text in now) show?.Invoke(text);
    }

    static void Hear(FileTroubleKind kind, string path)
    {
        string text = kind == FileTroubleKind.Unreadable ? Content.UiTexts.FileUnreadable : Content.UiTexts.SaveFailed;
        lock (said)
        {
            if (!said.Add(kind)) return;
            texts.Add(text);
            if (!onScreen())
            {
                waiting.Add(text);
                return;
            }
        }
        show?.Invoke(text);
    }

    /// <summary>A new run, in tests.</summary>
    public static void Forget()
    {
        lock (said) { said.Clear(); texts.Clear(); waiting.Clear(); }
        show = null;
        onScreen = () => true;
        FileTrouble.Reset();
    }
}
