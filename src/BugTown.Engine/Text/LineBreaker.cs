using System.Buffers;
using System.Text;

namespace BugTown.Engine.Text;

/// <summary>
/// Greedy line wrapping for mixed Chinese and Latin text. Runs when a text
/// changes, not every frame, but still avoids building token lists.
/// </summary>
public static class LineBreaker
{
    [Flags]
    enum Kind : byte
    {
        Word = 0,
        // Ideographs and full-width punctuation: a break may fall on either side.
        Wide = 1,
        NoBreakBefore = 2,
        NoBreakAfter = 4,
    }

    static readonly SearchValues<char> closingWide = SearchValues.Create(
        "，。、；：？！）》」』】〕〉〗〙〛…‥—”’．］｝％｣");
    static readonly SearchValues<char> openingWide = SearchValues.Create(
        "（《「『【〔〈〖〘〚“‘［｛｢");
    static readonly SearchValues<char> closingNarrow = SearchValues.Create(",.;:?!)]}%");
    static readonly SearchValues<char> openingNarrow = SearchValues.Create("([{");

    // Tolerates widths that were scaled in floating point.
    const float Slack = 0.001f;

    /// <summary>Splits text into lines no wider than maxWidth; '\n' always starts a new line. A line breaks between
    /// words: never inside a Latin word nor before closing punctuation, and, given <paramref name="words"/>, inside a
    /// listed word only when no break between words fits the line.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<int, float> advance, WordList? words = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(advance);
        var lines = new List<string>();
        int start = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            WrapWithoutOrphan(text, start, end, maxWidth + Slack, advance, words, lines);
            if (newline < 0)
                return lines;
            start = newline + 1;
        }
    }

    /// <summary>Width of the widest '\n'-separated line, spaces included.</summary>
    public static float Measure(string text, Func<int, float> advance) => Measure(text, advance, null);

    /// <summary>The same, with the face's kerning between each glyph and the next on a line. (Wrapping leaves kerning
    /// out: the face's pairs are a pixel or two, mostly closer, so a line it wraps is never wider than it measured.)</summary>
    public static float Measure(string text, Func<int, float> advance, Func<int, int, float>? kern)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(advance);
        float widest = 0, width = 0;
        int i = 0, previous = -1;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, i, text.Length, out int length);
            i += length;
            if (cp == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                previous = -1;
            }
            else if (cp != '\r')
            {
                if (kern is not null && previous >= 0) width += kern(previous, cp);
                width += advance(cp);
                previous = cp;
            }
        }
        return Math.Max(widest, width);
    }

    /// <summary>The last line of a wrapped paragraph holds at least this many characters.</summary>
    public const int ShortestLastLine = 3;

    // A paragraph whose last line would hold one or two characters (an orphan such as "你。") is wrapped a little
    // narrower, so that more comes down with them; the line count grows by one at most.
    static void WrapWithoutOrphan(string text, int start, int end, float maxWidth, Func<int, float> advance, WordList? words,
        List<string> lines)
    {
        int first = lines.Count;
        // Which positions fall inside a listed word: a break there is the last resort.
        bool[]? inside = words is null || words.Count == 0 ? null : ArrayPool<bool>.Shared.Rent(end - start + 1);
        try
        {
            if (inside is not null) words!.Mark(text, start, end, inside);
            WrapMarked(text, start, end, maxWidth, advance, inside, first, lines);
        }
        finally
        {
            if (inside is not null) ArrayPool<bool>.Shared.Return(inside);
        }
    }

    static void WrapMarked(string text, int start, int end, float maxWidth, Func<int, float> advance, bool[]? inside, int first,
        List<string> lines)
    {
        WrapParagraph(text, start, end, maxWidth, advance, inside, lines);
        int count = lines.Count - first;
        if (count < 2 || Runes(lines[^1]) >= ShortestLastLine) return;
        var trial = new List<string>();
        for (int k = 1; k <= 6; k++)
        {
            trial.Clear();
            WrapParagraph(text, start, end, maxWidth * (1 - 0.05f * k), advance, inside, trial);
            if (trial.Count > count + 1) return;
            if (Runes(trial[^1]) >= ShortestLastLine)
            {
                lines.RemoveRange(first, count);
                lines.AddRange(trial);
                return;
            }
        }
    }

    static int Runes(string line)
    {
        int n = 0;
        foreach (var rune in line.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune)) n++;
        return n;
    }

    static void WrapParagraph(string text, int start, int end, float maxWidth,
        Func<int, float> advance, bool[]? inside, List<string> lines)
    {
        int lineStart = start;
        float lineWidth = 0;        // lineStart to the current position, spaces included
        int contentEnd = start;     // just past the last non-space on the line
        bool hasContent = false;

        // Latest break opportunity on the current line, and the latest inside a listed word (taken only without the other).
        int breakNext = -1, breakEnd = 0;
        float widthAtBreak = 0;
        int weakNext = -1, weakEnd = 0;
        float widthAtWeak = 0;

        Kind previous = Kind.Word;
        int previousCp = -1;        // the codepoint right before this one, spaces included
        bool hasPrevious = false, spaced = false;

        int i = start;
        while (i < end)
        {
            int cp = NextCodepoint(text, i, end, out int length);
            if (IsSpace(cp))
            {
                if (cp != '\r')
                    lineWidth += advance(cp);
                spaced = hasPrevious;
                previousCp = cp;
                i += length;
                continue;
            }

            Kind kind = Classify(cp, previousCp, text, i + length, end);
            float width = advance(cp);

            if (hasPrevious && CanBreak(previous, kind, spaced))
            {
                if (inside is not null && inside[i - start])
                {
                    weakNext = i;
                    weakEnd = contentEnd;
                    widthAtWeak = lineWidth;
                }
                else
                {
                    breakNext = i;
                    breakEnd = contentEnd;
                    widthAtBreak = lineWidth;
                }
            }

            if (hasContent && lineWidth + width > maxWidth)
            {
                // The latest break between words; without one, the latest inside a listed word.
                bool weak = breakNext <= lineStart && weakNext > lineStart;
                int takeNext = weak ? weakNext : breakNext, takeEnd = weak ? weakEnd : breakEnd;
                float takeWidth = weak ? widthAtWeak : widthAtBreak;
                if (takeNext > lineStart)
                {
                    lines.Add(text[lineStart..takeEnd]);
                    lineWidth -= takeWidth;
                    hasContent = takeNext < i;
                    lineStart = takeNext;
                    // A break inside a word further on stays open on the new line.
                    widthAtWeak -= takeWidth;
                }
                if (hasContent && lineWidth + width > maxWidth)
                {
                    // One unbreakable run is wider than the line: cut it by character.
                    lines.Add(text[lineStart..contentEnd]);
                    lineStart = i;
                    lineWidth = 0;
                }
                breakNext = -1;
                if (weakNext <= lineStart) weakNext = -1;
            }
            else if (!hasContent && lineWidth + width > maxWidth)
            {
                // Indentation that leaves no room for the first glyph is dropped.
                lineStart = i;
                lineWidth = 0;
            }

            lineWidth += width;
            contentEnd = i + length;
            hasContent = true;
            previous = kind;
            previousCp = cp;
            hasPrevious = true;
            spaced = false;
            i += length;
        }
        lines.Add(text[lineStart..Math.Max(lineStart, contentEnd)]);
    }

    static bool CanBreak(Kind before, Kind after, bool spaced)
    {
        if ((after & Kind.NoBreakBefore) != 0 || (before & Kind.NoBreakAfter) != 0)
            return false;
        return spaced || ((before | after) & Kind.Wide) != 0;
    }

    static Kind Classify(int cp, int previousCp, string text, int next, int end)
    {
        if (cp < 0x80)
        {
            char c = (char)cp;
            if (closingNarrow.Contains(c))
                return Kind.NoBreakBefore;
            if (openingNarrow.Contains(c))
                return Kind.NoBreakAfter;
            return Kind.Word;
        }
        if (cp <= 0xFFFF)
        {
            char c = (char)cp;
            if (closingWide.Contains(c))
            {
                // A curly apostrophe inside a word ("it’s") is not a closing quote.
                if (cp == '’' && IsAsciiLetter(previousCp) && next < end && IsAsciiLetter(text[next]))
                    return Kind.Word;
                return Kind.Wide | Kind.NoBreakBefore;
            }
            if (openingWide.Contains(c))
                return Kind.Wide | Kind.NoBreakAfter;
        }
        return IsIdeographic(cp) ? Kind.Wide : Kind.Word;
    }

    static bool IsIdeographic(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF)     // hangul jamo
            or (>= 0x2E80 and <= 0x9FFF)    // radicals, CJK symbols, kana, bopomofo, ideographs
            or (>= 0xA960 and <= 0xA97F)    // hangul jamo extended
            or (>= 0xAC00 and <= 0xD7FF)    // hangul syllables
            or (>= 0xF900 and <= 0xFAFF)    // compatibility ideographs
            or (>= 0xFE30 and <= 0xFE4F)    // CJK compatibility forms
            or (>= 0xFF00 and <= 0xFFEF)    // half-width and full-width forms
            or (>= 0x1F300 and <= 0x1FAFF)  // emoji
            or (>= 0x20000 and <= 0x3FFFF); // supplementary ideographs

    static bool IsSpace(int cp) => cp is ' ' or '\t' or '\r';

    static bool IsAsciiLetter(int cp) => cp is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z');

    static int NextCodepoint(string text, int index, int end, out int length)
    {
        Rune.DecodeFromUtf16(text.AsSpan(index, end - index), out Rune rune, out length);
        return rune.Value;
    }
}
