namespace BugTown.Game.Content;

/// <summary>Every label the screens show.</summary>
public static partial class UiTexts
{

    // Main menu
    public const string NewGame = "开始新游戏";
    public const string Continue = "继续游戏";
    public const string Settings = "设置";
    public const string History = "结局回顾";
    public const string Quit = "退出";
    public const string NoSave = "还没有存档";
    public const string OverwriteQuestion = "开始新游戏会覆盖现在的存档。\n确定要重新开始吗？";
    /// <summary>The question with the save it would replace: {0} is <see cref="SavedGameFormat"/>.</summary>
    public const string OverwriteQuestionFormat = "开始新游戏会覆盖现在的存档\n（{0}）。\n确定要重新开始吗？";
    /// <summary>Which game a save holds: its day, then when it was saved.</summary>
    public const string SavedGameFormat = "第 {0} 天 · {1}";
    /// <summary>When a game was saved, as the menu says it.</summary>
    public const string SavedTimeFormat = "M月d日 HH:mm";
    public const string Cancel = "取消";

    // Settings and pause
    public const string Music = "音乐";
    public const string SoundEffects = "音效";
    public const string BackToMenu = "返回菜单";
    public const string Paused = "已暂停";
    public const string Confirm = "确定";
    public const string Close = "关闭";
    public const string Display = "画面";
    public const string Windowed = "窗口";
    public const string Fullscreen = "全屏";
    public const string ReduceFlashing = "减少闪烁";
    public const string On = "开";
    public const string Off = "关";
    public const string Version = "版本";
    public const string TextSize = "文字大小";
    public const string TextNormal = "标准";
    public const string TextLarge = "大";

    // The controls
    public const string Controls = "按键";
    public const string ChangeControls = "更改";
    public const string ControlsHeading = "按键设置";
    public const string ResetControls = "恢复默认";
    public const string ControlsHint = "选一行，再按下新的按键或手柄按钮";
    /// <summary>{0}: the action being bound.</summary>
    public const string ListeningFormat = "按下新的按键或手柄按钮给“{0}”，Esc 取消";
    public const string BindingKept = "没有改动";
    /// <summary>{0}: the action, {1}: its new key or button.</summary>
    public const string BoundFormat = "“{0}”现在用 {1}";
    /// <summary>{0}: the key taken, {1}: the action it was taken from, {2}: what that action has now.</summary>
    public const string SwappedFormat = "{0} 原本属于“{1}”，现在“{1}”改用 {2}";
    /// <summary>{0}: the key taken, {1}: the action it was taken from.</summary>
    public const string TakenFormat = "{0} 原本属于“{1}”，已从那里拿走";
    /// <summary>{0}: the action that would be left with nothing.</summary>
    public const string RefusedFormat = "“{0}”会没有按键可用，没有改动";
    public const string ControlsReset = "按键已恢复默认";
    /// <summary>An action with no key (or no pad button).</summary>
    public const string Unbound = "—";
    /// <summary>Between two keys of one action in the controls' list.</summary>
    public const string KeySeparator = " ";

    /// <summary>The actions of the controls, as the player calls them, by the map's names.</summary>
    public static readonly IReadOnlyDictionary<string, string> ActionNames = new Dictionary<string, string>
    {
        ["walk left"] = "向左走", ["walk right"] = "向右走", ["inspect"] = "查看", ["next page"] = "翻页",
        ["help"] = "帮助", ["settings"] = "设置", ["next day"] = "下一天", ["log"] = "日志",
        ["confirm"] = "确认", ["back"] = "返回", ["up"] = "上", ["down"] = "下", ["left"] = "左", ["right"] = "右",
        ["focus next"] = "下一项", ["focus previous"] = "上一项", ["fullscreen"] = "全屏", ["screenshot"] = "截图",
    };

    // Opening
    public const string Skip = "跳过";
    public const string WatchOpening = "再看一遍开场";
    /// <summary>On the opening's pages; {0} is the page-turn key.</summary>
    public const string PageTurnHint = "按 {0} 翻页，也可以点一下画面";

    // The street
    /// <summary>Shown by the marker of the nearest thing, the first few times; {0} is the inspect key.</summary>
    public const string InspectHint = "按 {0} 查看";
    public const string Fix = "修复";
    public const string Inject = "注入";
    public const string NextDay = "下一天";
    public const string DayFormat = "第 {0} 天";
    public const string Tokens = "小虫";
    public const string NestSlots = "巢位";
    public const string FreeSlotsFormat = "剩 {0}";
    public const string NoTokens = "没有小虫了";
    public const string NestsFull = "巢位已满";
    public const string LastDay = "最后一天";
    public const string WaitForDawn = "天亮以后才能开始下一天";
    public const string NothingToFix = "它没有Bug，无需修复";
    public const string AlreadyBugged = "它已经有Bug了";
    public const string ScreenshotSaved = "截图已保存";
    public const string ScreenshotFailed = "截图没能保存";

    // Night report
    public const string ReportTitle = "今夜发生的事";
    public const string EmptyReport = "今夜无事发生。";
    public const string NextPage = "继续";
    public const string PageFormat = "{0}/{1}";
    public const string CausesFormat = "起因：{0}";
    public const string ChangedByYou = "（你改过）";
    public const string ListSeparator = "、";
    public const string ChooseLineHint = "选中一行，看看是什么引起的";
    public const string DisasterTag = "灾难";
    public const string DisastersFormat = "小镇已遭遇 {0} 场灾难，灾难会左右结局";
    public const string TokensLostFormat = "没用完的 {0} 只小虫在夜里飞走了";
    public const string NoteSeparator = " · ";

    // The nights' log
    public const string Log = "日志";
    public const string LogHeading = "夜晚日志";
    public const string NightFormat = "第 {0} 天的夜里";
    public const string QuietNight = "那一夜无事发生。";
    public const string EmptyLog = "还没有度过一个夜晚";

    // Ending and history
    public const string EndingHeading = "结局";
    public const string NewEnding = "新结局！";
    public const string HistoryHeading = "已达成的结局";
    public const string HiddenEnding = "？？？";
    public const string EmptyHistory = "暂无记录";
    public const string GalleryHint = "选一个达成过的结局，再看一遍";
    public const string EndingNotReached = "还没有达成这个结局";

    // The five days, at the ending and in the gallery
    public const string RoadHeading = "你的五天";
    public const string NothingChanged = "什么也没改";
    public const string RoadLegend = "绿线：修复　紫线：注入 Bug　亮底：决定了结局";
    public const string NightDisastersFormat = "{0} 场灾难";
    public const string DisasterBriefFormat = "灾难 {0} 场";
    public const string TokensLostBriefFormat = "飞走 {0} 只小虫";
    public const string QuietNightBrief = "夜里无事";
    public const string LastNight = "然后，结局";
    public const string DecidedBy = "决定这个结局的：";
    public const string DecidedByNothing = "你什么也没改，小镇自己走到了这里";
    public const string NoRoadKept = "那一次的五天没有留下记录";

    // The game's files
    public const string SaveFailed = "存档没能写进磁盘，游戏照常继续";
    /// <summary>{0}: the file, in the player's words (存档, 结局记录, 设置).</summary>
    public const string UnreadableFormat = "{0}读不出来：重启游戏之前，不会去动它";
    public const string SetAsideFormat = "{0}已损坏，原样另存在了数据文件夹里";
    public const string SaveFileWord = "存档";
    public const string HistoryFileWord = "结局记录";
    public const string PreferencesFileWord = "设置";
    public const string OtherFileWord = "有个文件";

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

    /// <summary>All labels above, for the glyph atlas.</summary>
    public static IEnumerable<string> All() =>
    [
        NewGame, Continue, Settings, History, Quit, NoSave, OverwriteQuestion, Cancel,
        OverwriteQuestionFormat, SavedGameFormat, SavedTimeFormat,
        Music, SoundEffects, BackToMenu, Paused, Confirm, Close,
        Display, Windowed, Fullscreen, ReduceFlashing, On, Off,
        Skip, WatchOpening, PageTurnHint,
        InspectHint, Fix, Inject, NextDay, DayFormat, Tokens, NestSlots, FreeSlotsFormat,
        NoTokens, NestsFull, LastDay, WaitForDawn, NothingToFix, AlreadyBugged, ScreenshotSaved, ScreenshotFailed,
        ReportTitle, EmptyReport, NextPage, PageFormat,
        CausesFormat, ChangedByYou, ListSeparator, ChooseLineHint, DisasterTag, DisastersFormat, TokensLostFormat, NoteSeparator,
        Log, LogHeading, NightFormat, QuietNight, EmptyLog,
        EndingHeading, NewEnding, HistoryHeading, HiddenEnding, EmptyHistory, GalleryHint, EndingNotReached,
        RoadHeading, RoadLegend, NothingChanged, NightDisastersFormat, DisasterBriefFormat, TokensLostBriefFormat, QuietNightBrief, LastNight,
        DecidedBy, DecidedByNothing, NoRoadKept,
        SaveFailed, UnreadableFormat, SetAsideFormat, SaveFileWord, HistoryFileWord, PreferencesFileWord, OtherFileWord, Version,
        TextSize, TextNormal, TextLarge, Controls, ChangeControls, ControlsHeading, ResetControls, ControlsHint, ListeningFormat,
        BindingKept, BoundFormat, SwappedFormat, TakenFormat, RefusedFormat, ControlsReset, Unbound, KeySeparator, .. ActionNames.Values,
    ];
}
