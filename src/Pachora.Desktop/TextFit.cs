using System.Globalization;

namespace Pachora.Desktop;

/// <summary>Fitting shaped text to a width: lines broken at spaces, and a line too wide shortened with "…".</summary>
internal static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// <paramref name="line"/> when it fits <paramref name="maxEm"/>; else its longest start, cut between
    /// characters as a reader sees them (never inside a conjunct or an emoji), that fits with "…" after it.
    /// </summary>
    public static string Shorten(TextShaper shaper, string line, bool bold, float maxEm)
    {
        var whole = shaper.Shape(line, bold);
        if (whole.Advance <= maxEm) return line;
        var starts = CutPoints(line, whole);
        // Binary search for the most text elements that still fit with the ellipsis.
        int lo = 0, hi = starts.Length - 1;
        var best = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (shaper.Shape(Cut(line, starts, mid + 1), bold).Advance <= maxEm)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        if (best >= 0) return Cut(line, starts, best + 1);
        return shaper.Shape(Ellipsis, bold).Advance <= maxEm ? Ellipsis : "";
    }

    /// <summary>The paragraph in lines no wider than <paramref name="maxEm"/>, broken at spaces; a word wider than that keeps a line of its own.</summary>
    public static List<string> Wrap(TextShaper shaper, string paragraph, bool bold, float maxEm)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && shaper.Shape(candidate, bold).Advance > maxEm)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        lines.Add(current);
        return lines;
    }

    /// <summary>
    /// Where a line may be cut: at the start of a text element that also starts a cluster of the shaped line, so a
    /// conjunct, which the text elements split after its virama, stays whole.
    /// </summary>
    public static int[] CutPoints(string line, ShapedText shaped)
    {
        var clusters = new HashSet<int>();
        foreach (var g in shaped.Glyphs) clusters.Add(g.Cluster);
        return [.. StringInfo.ParseCombiningCharacters(line).Where(clusters.Contains)];
    }

    // The first n text elements, without the spaces before the cut, and the ellipsis.
    private static string Cut(string line, int[] starts, int n)
    {
        var end = n < starts.Length ? starts[n] : line.Length;
        return string.Concat(line.AsSpan(0, end).TrimEnd(), Ellipsis);
    }
}
