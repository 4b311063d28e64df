/*
 * Picks a font file path by trying sources from cheapest to dearest: an environment override, a
 * fixed list of install paths, then a query to fontconfig's fc-list. The first hit ends the
 * search, and null tells the caller that no source gave one.
 */
using System.Diagnostics;

namespace Engine.RaylibBackend;

/// <summary>
/// Finds a font with Japanese glyphs. Noto Sans CJK comes first: IPA Gothic, like other fonts of
/// the Japanese tradition, draws the backslash as a yen sign, which garbles Latin text.
/// </summary>
public static class FontLocator
{
    private static readonly string[] Known =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    public static string? FindJapaneseFont()
    {
        // An override naming a missing file is passed over without an error; an existing one is
        // returned with no check of its type or glyphs.
        var fromEnv = Environment.GetEnvironmentVariable("SHELL_UI_FONT");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        foreach (var k in Known) if (File.Exists(k)) return k;
        // Process.Start throws Win32Exception when fc-list is not installed; catching it lets the
        // search end in the logged null.
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(":lang=ja");
            psi.ArgumentList.Add("file");
            using var p = Process.Start(psi);
            if (p != null)
            {
                // Read before waiting: a child blocked on a full output pipe would not exit.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                foreach (var line in output.Split('\n'))
                {
                    // A line such as "/fonts/a.ttc: " yields "/fonts/a.ttc"; blank lines and other
                    // font formats fail the extension test.
                    var path = line.Split(':')[0].Trim();
                    if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                        return path;
                }
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        Engine.Log.Error("No font with Japanese glyphs was found (install fonts-ipafont-gothic); text falls back to the built-in font.");
        return null;
    }
}
