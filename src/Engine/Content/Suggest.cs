namespace Rivoreva.Engine;

/// <summary>"Did you mean" hints for misspelt names.</summary>
internal static class Suggest
{
    /// <summary>The candidate closest to <paramref name="word"/>, or null when none is close enough to help.</summary>
    internal static string? Closest(string word, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestScore = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, word, StringComparison.OrdinalIgnoreCase)) return c;
            int d = Distance(word.ToUpperInvariant(), c.ToUpperInvariant());
            if (d < bestScore)
            {
                bestScore = d;
                best = c;
            }
        }
        int allowed = Math.Max(2, word.Length / 3);
        return bestScore <= allowed ? best : null;
    }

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
