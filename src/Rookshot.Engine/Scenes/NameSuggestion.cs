namespace Rookshot.Engine.Scenes;

/// <summary>The nearest known name to a misspelt one, for "did you mean" hints.</summary>
public static class NameSuggestion
{
    /// <summary>The closest known name, when one is close enough to be a slip of the keyboard.</summary>
    public static string? Nearest(string given, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        var g = given.ToLowerInvariant();
        foreach (var k in known)
        {
            int d = Distance(g, k.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best is not null && bestDistance <= Math.Max(2, given.Length / 3) ? best : null;
    }

    /// <summary>" (did you mean "x"?)" for the closest known name, or nothing.</summary>
    public static string Hint(string given, IEnumerable<string> known) =>
        Nearest(given, known) is { } best ? $" (did you mean \"{best}\"?)" : "";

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
