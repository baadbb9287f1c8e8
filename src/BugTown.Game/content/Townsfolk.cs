namespace BugTown.Game.Content;

/// <summary>A townsperson the player can talk to: sprite key, name and what they say.</summary>
public sealed record Townsperson(string Key, string Name, string Line);

public static class Townsfolk
{
    public static readonly IReadOnlyList<Townsperson> All =
    [
        new("npc_postman", "邮差阿福", "信变成乱码我也照送不误。就是有些路，最近好像越走越长了。"),
        new("npc_baker", "面包师老麦", "面粉就这么多，面包卖完就没了。要是面包能自己长出来就好喽。"),
        new("npc_child", "小豆子", "我跟你说，镇上那些怪事全都是魔法！总有一天我也要学会。"),
        new("npc_artist", "画家阿青", "花谢了，我就画不出来了。可要是它永远不谢，我又该画些什么呢？"),
        new("npc_magician", "魔术师波波", "我的鸽子今天又不肯配合。镇上那些怪事，能不能借我用一用？"),
        new("npc_farmer", "农夫大壮", "麦子得一季一季地长，急不来。我家小牛可别又跑丢了。"),
    ];
}
