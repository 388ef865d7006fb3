namespace Halyard;

/// <summary>How far apart two texts are in single-character edits.</summary>
public static class LevenshteinDistance
{
    public static int Levenshtein_Distance(string a, string b)
    {
        if (a.Length == 0) return b.Length;
        if (b.Length == 0) return a.Length;
        // Two rows of the classic grid are all the programme reads.
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    /// <summary>1 − distance / the longer length; two empty texts are the same text, 1.</summary>
    public static decimal LevenshteinDistancePercent(string a, string b)
    {
        var longer = Math.Max(a.Length, b.Length);
        return longer == 0 ? 1m : 1m - (decimal)Levenshtein_Distance(a, b) / longer;
    }
}
