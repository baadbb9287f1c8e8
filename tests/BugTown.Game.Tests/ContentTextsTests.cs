/*
 * Pins the authored text: catalogue, event sentences, endings, townsfolk, help and opening panels,
 * and the glyph source that has to hold them. The tests read static text tables directly and build
 * no town; only the last one makes a bare scene, to get its control map. The earlier tests fix
 * ids, names and order, because text is looked up by id or by ending name. The last two check
 * GameTexts.All, first text by text, then character by character for strings put together at run
 * time.
 */
using BugTown.Game.Content;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

[Collection(TownSingletons.Name)]
public class ContentTextsTests
{
    const string Refrain = "这是Bug吗？";

    public static TheoryData<int, string, string> CatalogueNames => new()
    {
        { 1, "魔法小屋", "魔法小屋" },
        { 2, "废弃的猎人小屋", "自助猎人小屋" },
        { 3, "普通的木屋", "漂浮木屋" },
        { 4, "粉刷过的木屋", "粉刷过的木屋" },
        { 5, "普通的木屋", "七彩木屋" },
        { 6, "铁匠铺", "不朽铁匠铺" },
        { 7, "小旅馆", "无限旅馆" },
        { 8, "面包房", "无尽面包房" },
        { 9, "蔬菜铺", "胡萝卜专卖铺" },
        { 10, "路灯", "强光路灯" },
        { 11, "长椅", "虚空长椅" },
        { 12, "枫树", "甜甜的枫树" },
        { 13, "中心喷泉", "停滞的喷泉" },
        { 14, "灌木丛", "窸窣的灌木丛" },
        { 15, "告示栏", "高示栏" },
        { 16, "邮箱", "乱码邮箱" },
        { 17, "小书店", "概念书店" },
        { 18, "艺术小屋", "永恒艺术小屋" },
        { 19, "仓库", "无底洞仓库" },
        { 20, "麦田", "速生稻田" },
        { 21, "稻草人", "古神小鸟" },
        { 22, "风车", "乱序风车" },
        { 23, "牛", "不听话的牛" },
        { 24, "马厩", "独角兽厩" },
        { 25, "水井", "倒流水井" },
        { 26, "木柴堆", "不燃木柴堆" },
        { 27, "松树", "倒立松树" },
        { 28, "小鸟", "大鸟" },
        { 29, "小木桥", "碰撞丢失的小木桥" },
    };

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Catalogue_entry_sits_at_its_id_with_its_names_and_descriptions(int id, string name, string nameBug)
    {
        // Repeated for each row, so that an entry added to the catalogue without a row here fails
        // instead of going untested.
        Assert.Equal(29, CatalogueTexts.All.Count);
        // Ids start at 1 and the list at 0, so id 29 is read from index 28. Names can't serve as
        // keys: ids 3 and 5 share one plain name.
        var entry = CatalogueTexts.All[id - 1];
        Assert.Equal(id, entry.Id);
        Assert.Equal(name, entry.Name);
        Assert.Equal(nameBug, entry.NameBug);
        Assert.False(string.IsNullOrWhiteSpace(entry.Description));
        Assert.False(string.IsNullOrWhiteSpace(entry.DescriptionBug));
        Assert.DoesNotContain(Refrain, entry.Description);
    }

    [Fact]
    public void Bugged_descriptions_ask_the_refrain_and_comment_except_the_old_god_bird()
    {
        foreach (var entry in CatalogueTexts.All)
        {
            int at = entry.DescriptionBug.IndexOf(Refrain, StringComparison.Ordinal);
            if (entry.Id == 21)
            {
                // Entry 21 is held to the opposite rule: gaining the refrain fails the test, so
                // the exception is more than a skip.
                Assert.Equal(-1, at);
                continue;
            }
            // Zero fails as well as -1, since the refrain must follow some text and not open the
            // description.
            Assert.True(at > 0, $"entry {entry.Id} lacks the refrain after its glitch");
            // The refrain is 7 characters long, so when it is found at 5 the comment starts at 12.
            // After trimming, a tail of nothing but dots, stops, exclamation marks or spaces
            // counts as no comment.
            string comment = entry.DescriptionBug[(at + Refrain.Length)..].Trim('…', '。', '！', ' ');
            Assert.True(comment.Length > 0, $"entry {entry.Id} has no comment after the refrain");
        }
    }

    [Fact]
    public void Every_event_id_has_a_distinct_sentence()
    {
        var sentences = Enumerable.Range(1, 30).Select(EventTexts.Sentence).ToList();
        Assert.All(sentences, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.Equal(30, sentences.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(-1)]
    public void Event_ids_outside_the_report_are_rejected(int id)
    {
        // Assert.Throws wants this exact exception type; 0 and 31 are the nearest ids outside the
        // valid 1 to 30.
        Assert.Throws<ArgumentOutOfRangeException>(() => EventTexts.Sentence(id));
    }

    [Fact]
    public void Endings_are_listed_in_gallery_order_each_with_its_own_story()
    {
        Assert.Equal(["旁观者", "毁灭之神", "回到最初", "永恒馈赠", "混沌狂欢", "秩序囚笼", "平静小镇"], EndingTexts.Names);
        var stories = EndingTexts.Names.Select(EndingTexts.Story).ToList();
        Assert.All(stories, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.Equal(stories.Count, stories.Distinct().Count());
        Assert.Throws<ArgumentException>(() => EndingTexts.Story("不存在的结局"));
    }

    [Fact]
    public void Townsfolk_keys_match_their_sprites_in_order()
    {
        Assert.Equal(
            ["npc_postman", "npc_baker", "npc_child", "npc_artist", "npc_magician", "npc_farmer"],
            Townsfolk.All.Select(p => p.Key));
        Assert.All(Townsfolk.All, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace(p.Name));
            Assert.False(string.IsNullOrWhiteSpace(p.Line));
        });
    }

    [Fact]
    public void Glyph_source_holds_every_authored_text()
    {
        var all = GameTexts.All().ToHashSet();
        // The constants of UiTexts are found by reflection, so a new public string constant is
        // covered without a change here. A static readonly field is not a literal and would be
        // passed over.
        var expected = CatalogueTexts.All.SelectMany(e => new[] { e.Name, e.NameBug, e.Description, e.DescriptionBug })
            .Concat(Enumerable.Range(1, 30).Select(EventTexts.Sentence))
            .Concat(EndingTexts.Names)
            .Concat(EndingTexts.Names.Select(EndingTexts.Story))
            .Concat(Townsfolk.All.SelectMany(p => new[] { p.Name, p.Line }))
            .Append(HelpText.Title)
            .Concat(HelpText.Template)
            .Concat(Controls.EveryLabel())
            .Concat(OpeningText.Panels)
            .Concat(typeof(UiTexts).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!));
        Assert.All(expected, text => Assert.Contains(text, all));
        Assert.Equal(4, OpeningText.Panels.Count);
        Assert.InRange(HelpText.Template.Count, 7, 12);
    }

    [Fact]
    public void Every_character_of_the_help_and_the_prompts_is_in_the_glyph_source()
    {
        var glyphs = string.Concat(GameTexts.All()).ToHashSet();
        var map = Controls.Of(new BugTown.Engine.Scene()).map;
        // Prompts are templates filled in with the name of a key or button, so the finished string
        // need not be in the glyph source, but each of its characters must be.
        var shown = Enum.GetValues<BugTown.Engine.Input.PadStyle>().SelectMany(style => HelpText.Lines(map, style))
            .Concat(PromptLabel.Devices().Select(input => UiTexts.WithKey(UiTexts.InspectHint, Controls.Prompt(map.Find("inspect")!, input))))
            .Concat(PromptLabel.Devices().Select(input => UiTexts.WithKey(UiTexts.PageTurnHint, Controls.Prompt(map.Find("next page")!, input))));
        foreach (string text in shown)
            Assert.All(text, c => Assert.True(glyphs.Contains(c), $"'{c}' of {text} is not in the glyph source"));
    }
}
