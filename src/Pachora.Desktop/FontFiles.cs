/*
 * Finds the path of one font file, regular or bold, for drawing text. Find asks fontconfig through
 * Match first and, when that gives null, takes the first of the fixed DejaVu paths that exists. A
 * null from Find means neither way found a file.
 */
using System.Diagnostics;

namespace Pachora.Desktop;

/// <summary>Finds a system font that has the rupee sign, the star, the check mark and the dice faces.</summary>
internal static class FontFiles
{
    private static readonly string[] KnownRegular =
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];

    private static readonly string[] KnownBold =
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];

    public static string? Find(bool bold)
    {
        // 20b9 is the code point of the rupee sign in hex, so fontconfig prefers a sans-serif face
        // that covers it.
        var pattern = bold ? "sans-serif:bold:charset=20b9" : "sans-serif:charset=20b9";
        var viaFontconfig = Match(pattern);
        if (viaFontconfig != null) return viaFontconfig;
        return (bold ? KnownBold : KnownRegular).FirstOrDefault(File.Exists);
    }

    private static string? Match(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) return null;
            // fc-match names its nearest font even when nothing fits well, so the answer counts
            // only if the file exists and has an accepted extension; a .ttc collection, for one,
            // gives null and sends Find to the fixed paths.
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) && IsTrueType(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
