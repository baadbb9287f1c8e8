using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The help's lines, split into pages that fit the panel: one page of the game's own words at the normal text size,
/// more at the large one or in a longer language, turned by the page button (after the last, the first again). The
/// split is by whole lines, measured for every device the lines can name (a pad's button names are longer than keys),
/// so a page keeps its lines when the player changes hands.
/// </summary>
public sealed class HelpPages : Component
{
    public Label? lines;
    public PromptLabel? prompt;
    public Layout? panel;
    public Label? pageLabel;
    public Button? pageButton;
    /// <summary>Room kept between the panel and the screen's edges.</summary>
    public const float ScreenMargin = 24;

    readonly List<(int start, int count)> pages = [];
    int page;

    public int PageCount => pages.Count;

    /// <summary>The lines of a page for a device, as the label shows them.</summary>
    public string Text(InputState input, int? of = null)
    {
        var all = Content.HelpText.Lines(Controls.Of(Scene).map, input.PadStyle);
        if (pages.Count == 0) return string.Join("\n", all);
        var (start, count) = pages[Math.Clamp(of ?? page, 0, pages.Count - 1)];
        return string.Join("\n", all.Skip(start).Take(count));
    }

    protected override void OnEnable()
    {
        page = 0;
        Paginate();
    }

    public void NextPage()
    {
        page = pages.Count == 0 ? 0 : (page + 1) % pages.Count;
        Show();
    }

    /// <summary>Splits the lines into pages for the label's size and the panel's width, and shows the first.</summary>
    public void Paginate()
    {
        pages.Clear();
        page = 0;
        if (lines is null || panel is null) return;
        float width = panel.MaxWidth - panel.Padding.X;
        // The lines may take what the screen leaves of the panel besides them (its title, its buttons, its frame).
        lines.Text = "";
        panel.Arrange();
        float room = Content.UiKit.Height - ScreenMargin - (panel.Entity.Get<UIRect>()!.Size.Y - lines.Entity.Get<UIRect>()!.Size.Y);
        var devices = PromptLabel.Devices().Select(d => Content.HelpText.Lines(Controls.Of(Scene).map, d.PadStyle)).ToList();
        int count = devices[0].Count, start = 0;
        for (int i = 0; i < count; i++)
        {
            int taken = i - start + 1;
            float tallest = devices.Max(d => Scene.UI.MeasureText(lines, string.Join("\n", d.Skip(start).Take(taken)), width).Y);
            if (tallest > room && taken > 1)
            {
                pages.Add((start, taken - 1));
                start = i;
            }
        }
        pages.Add((start, count - start));
        Show();
    }

    void Show()
    {
        prompt?.Fill();
        if (pageLabel is not null) pageLabel.Text = pages.Count > 1 ? Content.UiTexts.Page(page + 1, pages.Count) : "";
        pageButton?.Entity.SetActive(pages.Count > 1);
        pageLabel?.Entity.SetActive(pages.Count > 1);
        panel?.Arrange();
    }
}
