using System.Text.RegularExpressions;

namespace BugTown.Game.Tests;

/// <summary>A test class that builds a town or reaches the game's class-wide state (the language of its texts too)
/// runs in the town's collection: outside it, it would run beside the others and change their state under them, or
/// read it while they change it, a failure that shows only now and then.</summary>
public sealed class TownSingletonsTests
{
    // What reaches the singletons: the fixtures that build a town or a program's files, the classes themselves, and
    // the language every text is told in (a town's build sets it, and some tests switch it).
    static readonly string[] Touches =
    [
        "TestTown", "AuthoredTown", "TownBuilder", "ReliabilityFolder", "SaveManager", "SaveSystem", "NightFiles",
        "History.", "EventUI.", "InputController", "MainGameManager", "UIManager", "InGameUI", "AudioManager.Instance",
        "Strings.", "LanguageSwitch", "UiTexts", "GameTexts", "EndingTexts", "EventTexts", "CatalogueTexts", "HelpText",
        "OpeningText",
    ];

    static readonly Regex TestClass = new(@"^(?:\[[^\]]*\]\s*\n)*(?:(?:public|internal|sealed|static|partial) )*class (\w+)", RegexOptions.Multiline);

    /// <summary>Each test class of the two projects whose tests build towns, with what it touches and whether it
    /// sits in the collection.</summary>
    static IEnumerable<(string file, string name, string? touch, bool inCollection)> Classes()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "BugTown.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        foreach (string project in new[] { "BugTown.Game.Tests", "BugTown.Tests" })
            foreach (string file in Directory.GetFiles(Path.Combine(root.FullName, "tests", project), "*.cs"))
            {
                string text = File.ReadAllText(file);
                var found = TestClass.Matches(text);
                for (int i = 0; i < found.Count; i++)
                {
                    int end = i + 1 < found.Count ? found[i + 1].Index : text.Length;
                    string body = text[found[i].Index..end];
                    if (found[i].Groups[1].Value == nameof(TownSingletonsTests) || !Regex.IsMatch(body, @"\[(Fact|Theory|RootFact)\b")) continue;
                    yield return (Path.GetFileName(file), found[i].Groups[1].Value, Touches.FirstOrDefault(body.Contains),
                        body.Contains("[Collection(TownSingletons.Name)]"));
                }
            }
    }

    [Fact]
    public void Every_test_class_that_reaches_the_town_runs_in_its_collection()
    {
        var outside = Classes().Where(c => c.touch is not null && !c.inCollection).Select(c => $"{c.file}: {c.name} ({c.touch})").ToList();
        Assert.True(outside.Count == 0, "add [Collection(TownSingletons.Name)] to " + string.Join("; ", outside));
        // The reading finds the classes it is about.
        Assert.Contains(Classes(), c => c.name == "SaveTests" && c.inCollection);
    }
}
