namespace BugTown.Engine.Text;

/// <summary>
/// Words and phrases a line should not break inside ("一会儿", "魔法", "Bug吗"): Chinese is written without spaces, so
/// the line breaker learns its words from here. Found in a text longest first, left to right.
/// </summary>
public sealed class WordList
{
    // Words by their first character, longest first.
    readonly Dictionary<char, List<string>> byFirst = new();

    public int Count { get; private set; }

    public WordList(IEnumerable<string> words)
    {
        foreach (string w in words)
        {
            if (w.Length < 2) continue;
            if (!byFirst.TryGetValue(w[0], out var list)) byFirst[w[0]] = list = new List<string>();
            if (list.Contains(w)) continue;
            list.Add(w);
            Count++;
        }
        foreach (var list in byFirst.Values) list.Sort((a, b) => b.Length.CompareTo(a.Length));
    }

    /// <summary>The length of the longest listed word at this position of the text, or 0.</summary>
    public int LongestAt(string text, int index, int end)
    {
        if (index >= end || !byFirst.TryGetValue(text[index], out var list)) return 0;
        foreach (string w in list)
            if (w.Length <= end - index && string.CompareOrdinal(text, index, w, 0, w.Length) == 0) return w.Length;
        return 0;
    }

    /// <summary>Marks, for each position of text[start..end] (index i − start), whether it falls strictly inside a
    /// listed word, so that a break before it would split the word.</summary>
    public void Mark(string text, int start, int end, bool[] inside)
    {
        Array.Clear(inside, 0, end - start + 1);
        for (int i = start; i < end;)
        {
            int n = LongestAt(text, i, end);
            if (n == 0) { i++; continue; }
            for (int k = 1; k < n; k++) inside[i + k - start] = true;
            i += n;
        }
    }

    /// <summary>The words of a text as the breaker sees them, for a check that none is split.</summary>
    public IEnumerable<(int index, string word)> Find(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            int n = LongestAt(text, i, text.Length);
            if (n == 0) { i++; continue; }
            yield return (i, text.Substring(i, n));
            i += n;
        }
    }
}
