namespace BugTown.Game.Content;

/// <summary>Every label the screens show, by its id in the string table.</summary>
public static partial class UiTexts
{
    // Before the labels, which list themselves in it as they are made.
    static readonly List<string> ids = [];

    static TextId T(string id)
    {
        ids.Add(id);
        return new TextId(id);
    }

    /// <summary>The ids of the labels above and below.</summary>
    public static IReadOnlyList<string> Ids => ids;

    public static readonly TextId GameTitle = T("game.title");

    // Main menu
    public static readonly TextId NewGame = T("menu.new_game");
    public static readonly TextId Continue = T("menu.continue");
    public static readonly TextId Settings = T("menu.settings");
    public static readonly TextId History = T("menu.history");
    public static readonly TextId Quit = T("menu.quit");
    public static readonly TextId NoSave = T("menu.no_save");
    public static readonly TextId OverwriteQuestion = T("menu.overwrite_question");
    /// <summary>The question with the save it would replace: {0} is <see cref="SavedGameFormat"/>.</summary>
    public static readonly TextId OverwriteQuestionFormat = T("menu.overwrite_question_format");
    /// <summary>Which game a save holds: its day, then when it was saved.</summary>
    public static readonly TextId SavedGameFormat = T("menu.saved_game_format");
    /// <summary>When a game was saved, as the menu says it.</summary>
    public static readonly TextId SavedTimeFormat = T("menu.saved_time_format");
    public static readonly TextId Cancel = T("menu.cancel");

    // Settings and pause
    public static readonly TextId Music = T("settings.music");
    public static readonly TextId SoundEffects = T("settings.sound_effects");
    public static readonly TextId BackToMenu = T("settings.back_to_menu");
    public static readonly TextId Paused = T("settings.paused");
    public static readonly TextId Confirm = T("settings.confirm");
    public static readonly TextId Close = T("settings.close");
    public static readonly TextId Display = T("settings.display");
    public static readonly TextId Windowed = T("settings.windowed");
    public static readonly TextId Fullscreen = T("settings.fullscreen");
    public static readonly TextId ReduceFlashing = T("settings.reduce_flashing");
    public static readonly TextId On = T("settings.on");
    public static readonly TextId Off = T("settings.off");
    public static readonly TextId Version = T("settings.version");
    public static readonly TextId Language = T("settings.language");
    public static readonly TextId TextSize = T("settings.text_size");
    public static readonly TextId TextNormal = T("settings.text_normal");
    public static readonly TextId TextLarge = T("settings.text_large");
    public static readonly TextId Controls = T("settings.controls");
    public static readonly TextId ChangeControls = T("settings.change_controls");

    // The controls
    public static readonly TextId ControlsHeading = T("controls.heading");
    public static readonly TextId ResetControls = T("controls.reset");
    public static readonly TextId ControlsHint = T("controls.hint");
    /// <summary>{0}: the action being bound.</summary>
    public static readonly TextId ListeningFormat = T("controls.listening_format");
    public static readonly TextId BindingKept = T("controls.kept");
    /// <summary>In the row of the action listened for.</summary>
    public static readonly TextId Waiting = T("controls.waiting");
    /// <summary>{0}: the action, {1}: its new key or button.</summary>
    public static readonly TextId BoundFormat = T("controls.bound_format");
    /// <summary>{0}: the key taken, {1}: the action it was taken from, {2}: what that action has now.</summary>
    public static readonly TextId SwappedFormat = T("controls.swapped_format");
    /// <summary>{0}: the key taken, {1}: the action it was taken from.</summary>
    public static readonly TextId TakenFormat = T("controls.taken_format");
    /// <summary>{0}: the action that would be left with nothing.</summary>
    public static readonly TextId RefusedFormat = T("controls.refused_format");
    public static readonly TextId ControlsReset = T("controls.reset_done");
    /// <summary>An action with no key (or no pad button).</summary>
    public static readonly TextId Unbound = T("controls.unbound");
    /// <summary>Between two keys of one action in the controls' list.</summary>
    public static readonly TextId KeySeparator = T("controls.key_separator");

    /// <summary>The actions of the controls, as the player calls them, by the map's names.</summary>
    public static readonly IReadOnlyDictionary<string, TextId> ActionNames = new[]
    {
        "walk left", "walk right", "inspect", "next page", "help", "settings", "next day", "log", "confirm", "back",
        "up", "down", "left", "right", "focus next", "focus previous", "fullscreen", "screenshot",
    }.ToDictionary(name => name, name => T("controls.action." + name.Replace(' ', '_')));

    // Opening
    public static readonly TextId Skip = T("opening.skip");
    public static readonly TextId WatchOpening = T("opening.watch_opening");
    /// <summary>On the opening's pages; {0} is the page-turn key.</summary>
    public static readonly TextId PageTurnHint = T("opening.page_turn_hint");

    // The street
    /// <summary>Shown by the marker of the nearest thing, the first few times; {0} is the inspect key.</summary>
    public static readonly TextId InspectHint = T("street.inspect_hint");
    public static readonly TextId Fix = T("street.fix");
    public static readonly TextId Inject = T("street.inject");
    public static readonly TextId NextDay = T("street.next_day");
    public static readonly TextId DayFormat = T("street.day_format");
    public static readonly TextId Tokens = T("street.tokens");
    public static readonly TextId NestSlots = T("street.nest_slots");
    public static readonly TextId FreeSlotsFormat = T("street.free_slots_format");
    public static readonly TextId NoTokens = T("street.no_tokens");
    public static readonly TextId NestsFull = T("street.nests_full");
    public static readonly TextId LastDay = T("street.last_day");
    public static readonly TextId WaitForDawn = T("street.wait_for_dawn");
    public static readonly TextId NothingToFix = T("street.nothing_to_fix");
    public static readonly TextId AlreadyBugged = T("street.already_bugged");
    public static readonly TextId ScreenshotSaved = T("street.screenshot_saved");
    public static readonly TextId ScreenshotFailed = T("street.screenshot_failed");

    // Night report
    public static readonly TextId ReportTitle = T("report.title");
    public static readonly TextId EmptyReport = T("report.empty");
    public static readonly TextId NextPage = T("report.next_page");
    public static readonly TextId PageFormat = T("report.page_format");
    public static readonly TextId CausesFormat = T("report.causes_format");
    public static readonly TextId ChangedByYou = T("report.changed_by_you");
    public static readonly TextId ListSeparator = T("report.list_separator");
    public static readonly TextId ChooseLineHint = T("report.choose_line_hint");
    public static readonly TextId DisasterTag = T("report.disaster_tag");
    public static readonly TextId DisastersFormat = T("report.disasters_format");
    public static readonly TextId TokensLostFormat = T("report.tokens_lost_format");
    public static readonly TextId NoteSeparator = T("report.note_separator");

    // The nights' log
    public static readonly TextId Log = T("log.button");
    public static readonly TextId LogHeading = T("log.heading");
    public static readonly TextId NightFormat = T("log.night_format");
    public static readonly TextId QuietNight = T("log.quiet_night");
    public static readonly TextId EmptyLog = T("log.empty");

    // Ending and history
    public static readonly TextId EndingHeading = T("history.ending_heading");
    public static readonly TextId NewEnding = T("history.new_ending");
    public static readonly TextId HistoryHeading = T("history.heading");
    public static readonly TextId HiddenEnding = T("history.hidden_ending");
    public static readonly TextId EmptyHistory = T("history.empty_history");
    public static readonly TextId GalleryHint = T("history.gallery_hint");
    public static readonly TextId EndingNotReached = T("history.ending_not_reached");

    // The five days, at the ending and in the gallery
    public static readonly TextId RoadHeading = T("road.heading");
    public static readonly TextId NothingChanged = T("road.nothing_changed");
    public static readonly TextId RoadLegend = T("road.legend");
    public static readonly TextId NightDisastersFormat = T("road.night_disasters_format");
    public static readonly TextId DisasterBriefFormat = T("road.disaster_brief_format");
    public static readonly TextId TokensLostBriefFormat = T("road.tokens_lost_brief_format");
    public static readonly TextId QuietNightBrief = T("road.quiet_night_brief");
    public static readonly TextId LastNight = T("road.last_night");
    public static readonly TextId DecidedBy = T("road.decided_by");
    public static readonly TextId DecidedByNothing = T("road.decided_by_nothing");
    public static readonly TextId NoRoadKept = T("road.no_road_kept");

    // The game's files
    public static readonly TextId SaveFailed = T("files.save_failed");
    /// <summary>{0}: the file, in the player's words (存档, 结局记录, 设置).</summary>
    public static readonly TextId UnreadableFormat = T("files.unreadable_format");
    public static readonly TextId SetAsideFormat = T("files.set_aside_format");
    public static readonly TextId SaveFileWord = T("files.save_file_word");
    public static readonly TextId HistoryFileWord = T("files.history_file_word");
    public static readonly TextId PreferencesFileWord = T("files.preferences_file_word");
    public static readonly TextId OtherFileWord = T("files.other_file_word");

    /// <summary>The space bar, as a prompt names it.</summary>
    public static readonly TextId SpaceKey = T("key.space");

    // What the box says when the game cannot start, by what stopped it.
    public static readonly TextId AlreadyRunningRaised = T("failure.raised");
    public static readonly TextId BadCommandLine = T("failure.command_line");
    public static readonly TextId NoDisplay = T("failure.no_display");
    public static readonly TextId DataFolderUnusable = T("failure.data_folder");
    public static readonly TextId AlreadyRunning = T("failure.already_running");
    public static readonly TextId Crashed = T("failure.crashed");

    /// <summary>Each language's own name, as the settings offer it, by the language's code.</summary>
    public static readonly IReadOnlyDictionary<string, TextId> LanguageNames = Strings.Languages.ToDictionary(
        code => code, code => T("language." + code.Replace('-', '_').ToLowerInvariant()));

    /// <summary>A text with a key's name put in: spaces set a Latin name apart ("按 E 查看"), never a Chinese one
    /// ("按空格查看").</summary>
    public static string WithKey(string format, string key) => BetweenWords().Replace(string.Format(format, key), "");

    [System.Text.RegularExpressions.GeneratedRegex(@"(?<=[\u3000-\u9fff\uff00-\uffef]) (?=[\u3000-\u9fff\uff00-\uffef])")]
    internal static partial System.Text.RegularExpressions.Regex BetweenWords();

    public static string Day(int day) => string.Format(DayFormat, day);

    /// <summary>"第 3 天 · 12月25日 17:05": the day of a save and when it was written (the day alone, should the time
    /// not read as one the game writes).</summary>
    public static string SavedGame(int day, string saveTime)
    {
        if (!DateTime.TryParseExact(saveTime, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var when))
            return Day(day);
        return string.Format(SavedGameFormat, day, when.ToString(SavedTimeFormat, System.Globalization.CultureInfo.InvariantCulture));
    }
    public static string FreeSlots(int free) => string.Format(FreeSlotsFormat, free);
    public static string Page(int page, int pages) => string.Format(PageFormat, page, pages);

    /// <summary>Every day the day label can show.</summary>
    public static IReadOnlyList<string> Days => [.. Enumerable.Range(1, TownRules.LastDay).Select(Day)];
    /// <summary>Every count of free nest slots.</summary>
    public static IReadOnlyList<string> FreeSlotCounts => [.. Enumerable.Range(0, TownRules.NestSlots + 1).Select(FreeSlots)];
    /// <summary>Every "page of pages" up to that many pages.</summary>
    public static IReadOnlyList<string> Pages(int most) =>
        [.. Enumerable.Range(1, most).SelectMany(n => Enumerable.Range(1, n).Select(p => Page(p, n)))];

    /// <summary>Every line the town's notice may show.</summary>
    public static IReadOnlyList<string> Notices =>
    [
        NoTokens, NestsFull, LastDay, WaitForDawn, NothingToFix, AlreadyBugged, ScreenshotSaved, ScreenshotFailed, NoSave, SaveFailed,
        .. new[] { SaveFileWord, HistoryFileWord, PreferencesFileWord, OtherFileWord }
            .SelectMany(file => new[] { string.Format(UnreadableFormat, file), string.Format(SetAsideFormat, file) }),
    ];
}
