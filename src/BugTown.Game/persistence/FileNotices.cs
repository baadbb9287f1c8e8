namespace BugTown.Game.Persistence;

/// <summary>Tells the player, in the town's notice line, when the game's files fail: once a run for each kind of
/// trouble, since the log has the details.</summary>
public static class FileNotices
{
    static readonly HashSet<FileTroubleKind> said = new();
    static readonly List<string> texts = new();
    static Action<string>? show;

    /// <summary>What was said this run, in order.</summary>
    public static IReadOnlyList<string> Said
    {
        get { lock (said) return texts.ToArray(); }
    }

    /// <summary>Where the notices go; troubles met before (at start-up) are said now.</summary>
    public static void ShowIn(Action<string> notice)
    {
        show = notice;
        FileTrouble.Listen(Hear);
    }

    static void Hear(FileTroubleKind kind, string path)
    {
        string text = kind == FileTroubleKind.Unreadable ? Content.UiTexts.FileUnreadable : Content.UiTexts.SaveFailed;
        lock (said)
        {
            if (!said.Add(kind)) return;
            texts.Add(text);
        }
        show?.Invoke(text);
    }

    /// <summary>A new run, in tests.</summary>
    public static void Forget()
    {
        lock (said) { said.Clear(); texts.Clear(); }
        show = null;
        FileTrouble.Reset();
    }
}
