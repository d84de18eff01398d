using System.Diagnostics;
using System.Globalization;

namespace Pachora.Desktop;

/// <summary>
/// The installed fonts that text may be drawn with, in the order they are tried for a character: DejaVu Sans first
/// (the game's look), then the Noto families of the scripts players write their names in, the CJK face for Chinese,
/// symbols and emoji, then every other Noto face installed. Found with one fontconfig listing; a machine without
/// fontconfig falls back to the usual paths of DejaVu Sans.
/// </summary>
internal sealed class FontCatalog
{
    public const string ListFormat = "%{file}|%{index}|%{family[0]}|%{weight}|%{slant}|%{width}\n";

    /// <summary>Families tried first, in this order; the emoji face comes first for emoji-style characters.</summary>
    public static readonly string[] Preferred =
    [
        "DejaVu Sans", "Noto Sans",
        "Noto Sans Devanagari", "Noto Sans Bengali", "Noto Sans Tamil", "Noto Sans Telugu", "Noto Sans Gujarati",
        "Noto Sans Gurmukhi", "Noto Sans Kannada", "Noto Sans Malayalam", "Noto Sans Oriya", "Noto Sans Sinhala",
        "Noto Sans Arabic", "Noto Sans Hebrew", "Noto Sans Thai",
        "Noto Sans CJK SC",
        "Noto Sans Symbols", "Noto Sans Symbols2", "Noto Sans Math",
        EmojiFamily,
    ];

    public const string EmojiFamily = "Noto Color Emoji";

    private static readonly string[] KnownDejaVu =
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];

    private static readonly string[] KnownDejaVuBold =
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];

    public FontCatalog(IReadOnlyList<FontEntry> regular, IReadOnlyList<FontEntry> bold)
    {
        RegularFaces = regular;
        BoldFaces = bold;
    }

    /// <summary>Upright faces of normal weight, in the order they are tried.</summary>
    public IReadOnlyList<FontEntry> RegularFaces { get; }

    /// <summary>Bold faces in the same order; a family without a bold face lends its regular one.</summary>
    public IReadOnlyList<FontEntry> BoldFaces { get; }

    /// <summary>The fonts of this machine; empty lists when there are none.</summary>
    public static FontCatalog FromSystem() => FromEntries(ListWithFontconfig() ?? KnownPaths());

    /// <summary>Orders a listing: the preferred families first, then the other Noto families by name.</summary>
    public static FontCatalog FromEntries(IEnumerable<FontEntry> entries)
    {
        var byFamily = entries.Where(e => e.Upright && File.Exists(e.File))
            .GroupBy(e => e.Family, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var others = byFamily.Keys
            .Where(f => f.StartsWith("Noto ", StringComparison.Ordinal) && !Preferred.Contains(f) && !f.Contains("Mono", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        var regular = new List<FontEntry>();
        var bold = new List<FontEntry>();
        foreach (var family in Preferred.Concat(others))
        {
            if (!byFamily.TryGetValue(family, out var faces)) continue;
            var r = Closest(faces, FontEntry.Regular);
            var b = Closest(faces, FontEntry.Bold);
            regular.Add(r);
            bold.Add(Math.Abs(b.Weight - FontEntry.Bold) < Math.Abs(r.Weight - FontEntry.Bold) ? b : r);
        }
        return new FontCatalog(regular, bold);
    }

    /// <summary>One line of <see cref="ListFormat"/>; null for a line that is not one.</summary>
    public static FontEntry? ParseLine(string line)
    {
        var parts = line.Split('|');
        if (parts.Length != 6 || parts[0].Length == 0) return null;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return null;
        // A variable face lists a range of weights ("[100 900]"): it is taken as regular.
        var weight = int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : FontEntry.Regular;
        var upright = parts[4] == "0" && (parts[5] == "100" || parts[5].StartsWith('['));
        return new FontEntry(parts[0], index, parts[2], weight, upright);
    }

    private static FontEntry Closest(List<FontEntry> faces, int weight) =>
        faces.OrderBy(f => Math.Abs(f.Weight - weight)).ThenBy(f => f.File, StringComparer.Ordinal).First();

    private static List<FontEntry>? ListWithFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("--format");
            info.ArgumentList.Add(ListFormat);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            var list = new List<FontEntry>();
            foreach (var line in output.Split('\n'))
                if (ParseLine(line) is { } entry) list.Add(entry);
            return list.Count > 0 ? list : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }

    private static List<FontEntry> KnownPaths()
    {
        var list = new List<FontEntry>();
        if (KnownDejaVu.FirstOrDefault(File.Exists) is { } r) list.Add(new FontEntry(r, 0, "DejaVu Sans", FontEntry.Regular, true));
        if (KnownDejaVuBold.FirstOrDefault(File.Exists) is { } b) list.Add(new FontEntry(b, 0, "DejaVu Sans", FontEntry.Bold, true));
        return list;
    }
}
