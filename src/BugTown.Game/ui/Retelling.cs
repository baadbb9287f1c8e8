using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>Something on screen that shows the game's words: when the player changes the language it shows them
/// again in the new one, at once.</summary>
public interface IRetold
{
    void Retell();
}

/// <summary>A label that shows one text of the string table, or one made from the table's texts.</summary>
public sealed class Caption : Component, IRetold
{
    public TextId text;
    /// <summary>Makes the text, when it is more than one of the table's (a caption with a number in it).</summary>
    public Func<string>? compose;

    public void Retell()
    {
        if (Get<Label>() is { } label) label.Text = compose is not null ? compose() : text.Text;
    }

    public static Label Of(Label label, TextId text)
    {
        label.Entity.Add(new Caption { text = text });
        return label;
    }

    public static Label Of(Label label, Func<string> compose)
    {
        label.Entity.Add(new Caption { compose = compose });
        label.Text = compose();
        return label;
    }
}

/// <summary>
/// The language the game speaks: the player's choice kept in the preferences, or on the first start the system's when
/// it is one the game is told in. A change of the preference, from the settings or anywhere, tells every screen again
/// in the new language, labels, lists and panels alike, while they stay where they are.
/// </summary>
public sealed class LanguageSwitch : Component
{
    /// <summary>The system's language, as the program found it at start; Simplified Chinese until it says.</summary>
    public static string SystemLanguage = Strings.Simplified;

    Action<string>? changed;
    PreferenceStore? watched;

    /// <summary>Whether a language's titles are set in the display face (Smiley Sans): it writes Simplified Chinese and
    /// Latin, but few Traditional characters, so Traditional titles are set in the body face, whole, rather than with
    /// one face and the other mixed in a word.</summary>
    public static bool TitlesInDisplayFace(string language) => language != Strings.Traditional;

    /// <summary>Speaks a language from now on, the scene's titles in the face that writes it.</summary>
    public static void Use(Scene scene, string language)
    {
        Strings.Use(language);
        scene.UI.DisplayFace = TitlesInDisplayFace(Strings.Language);
        scene.UI.WordSpace = WordSpaceOf(Strings.Language);
    }

    /// <summary>English sets its words apart by a space half as wide as the body face's (4 of its pixels, a letter's
    /// gap and a half), where Chinese keeps the face's own.</summary>
    public static float WordSpaceOf(string language) => language == Strings.English ? 0.5f : 1;

    /// <summary>The language the preferences choose: the one kept under <see cref="PrefKeys.Language"/>, else the system's.</summary>
    public static string Chosen(PreferenceStore prefs)
    {
        int kept = prefs.HasKey(PrefKeys.Language) ? prefs.GetInt(PrefKeys.Language, -1) : -1;
        return kept >= 0 && kept < Strings.Languages.Count ? Strings.Languages[kept] : SystemLanguage;
    }

    /// <summary>Keeps a language as the player's choice.</summary>
    public static void Choose(PreferenceStore prefs, string language)
    {
        int index = Strings.Languages.ToList().IndexOf(language);
        if (index >= 0) prefs.SetInt(PrefKeys.Language, index);
    }

    protected override void OnEnable()
    {
        watched = Host.Preferences;
        watched.Changed += changed ??= key =>
        {
            if (key != PrefKeys.Language) return;
            string language = Chosen(Host.Preferences);
            if (language == Strings.Language) return;
            Use(Scene, language);
            Retell(Scene);
        };
    }

    protected override void OnDisable()
    {
        if (watched is not null) watched.Changed -= changed;
        watched = null;
    }

    /// <summary>Everything in the scene that shows words shows them again, in the language now in use: the captions
    /// first, so what measures or arranges them (a tag as wide as its word) finds the new ones.</summary>
    public static void Retell(Scene scene)
    {
        var told = scene.FindAll<IRetold>(includeInactive: true);
        foreach (var caption in told.OfType<Caption>()) caption.Retell();
        foreach (var other in told.Where(t => t is not Caption)) other.Retell();
    }
}
