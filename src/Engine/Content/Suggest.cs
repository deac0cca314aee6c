namespace Rivoreva.Engine;

/// <summary>"Did you mean" hints for misspelt names.</summary>
internal static class Suggest
{
    // Names in content are short; a longer word is not a misspelling worth the comparison, and a
    // damaged file may hold a megabyte of it.
    internal const int MaxWordLength = 96;

    /// <summary>The candidate closest to <paramref name="word"/>, or null when none is close enough to help.</summary>
    internal static string? Closest(string word, IEnumerable<string> candidates)
    {
        if (word.Length > MaxWordLength) return null;
        int allowed = Math.Max(2, word.Length / 3);
        string upper = word.ToUpperInvariant();
        string? best = null;
        int bestScore = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, word, StringComparison.OrdinalIgnoreCase)) return c;
            // The length difference is a lower bound of the distance: skip what can't be close.
            if (Math.Abs(c.Length - word.Length) > allowed) continue;
            int d = Distance(upper, c.ToUpperInvariant());
            if (d < bestScore)
            {
                bestScore = d;
                best = c;
            }
        }
        return bestScore <= allowed ? best : null;
    }

    /// <summary>A name as a message quotes it: a damaged file's megabyte-long word is cut short.</summary>
    internal static string Shown(string word) => word.Length <= 60 ? word : word[..57] + "...";

    /// <summary>" (did you mean 'X'?)" or nothing.</summary>
    internal static string Hint(string word, IEnumerable<string> candidates)
    {
        var c = Closest(word, candidates);
        return c is null ? "" : $" (did you mean '{c}'?)";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
