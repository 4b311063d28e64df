using System.Globalization;
using System.Text.Json;

namespace Engine.RaylibBackend;

/// <summary>
/// The display's scale: device pixels per logical pixel. GDK_SCALE (a whole number, as GTK reads
/// it) wins; otherwise the X resource Xft.dpi over 96; otherwise 1. Read once, before the window
/// and the browser start, so both render at the same density.
/// </summary>
public static class DisplayScale
{
    private static float? _value;

    public static float Current => _value ??= Detect(Environment.GetEnvironmentVariable("GDK_SCALE"), ReadResources);

    private static string? ReadResources()
    {
        try { return X11.ResourceManagerString(); }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>The scale from a GDK_SCALE value and the X resources (read only when needed), kept between 1 and 4.</summary>
    public static float Detect(string? gdkScale, Func<string?> resources)
    {
        if (!string.IsNullOrWhiteSpace(gdkScale))
        {
            if (int.TryParse(gdkScale.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var whole) && whole >= 1)
                return Math.Min(whole, 4);
            Log.Warning($"GDK_SCALE '{gdkScale}' is not a whole number of 1 or more; it is ignored.");
        }
        var text = resources();
        if (text == null) return 1;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("Xft.dpi:", StringComparison.Ordinal)) continue;
            if (double.TryParse(line["Xft.dpi:".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0)
                return (float)Math.Clamp(Math.Round(dpi / 96.0 * 4) / 4, 1, 4);
        }
        return 1;
    }
}

/// <summary>A window's client rectangle on the desktop, in device pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens and how large: the wished size (the page's design size times the
/// display's scale) shrunk, keeping its aspect, to fit the work area less room for the window's
/// frame, centred in it; or the size and position of the last run, when they still fit the
/// screen. The last placement is kept in a small JSON file, written whole through a temporary
/// file and a rename; a damaged or unreadable file is ignored with a log line.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room left for the title bar and borders that the window manager adds.</summary>
    public const int FrameAllowance = 48;

    /// <summary>The smallest client size, in logical pixels, at which the page and dialogs still work.</summary>
    public const int MinWidth = 240, MinHeight = 320;

    /// <summary>The wished size fitted into the work area, keeping its aspect, centred.</summary>
    public static WindowRect Fit(int width, int height, WindowRect workArea)
    {
        var availableW = Math.Max(1, workArea.Width - FrameAllowance);
        var availableH = Math.Max(1, workArea.Height - FrameAllowance);
        var factor = Math.Min(1.0, Math.Min((double)availableW / width, (double)availableH / height));
        var w = Math.Max(1, (int)Math.Floor(width * factor));
        var h = Math.Max(1, (int)Math.Floor(height * factor));
        return new WindowRect(workArea.X + (workArea.Width - w) / 2, workArea.Y + (workArea.Height - h) / 2, w, h);
    }

    /// <summary>The minimum client size for a scale, never larger than the work area allows.</summary>
    public static (int Width, int Height) Minimum(float scale, WindowRect workArea) =>
        (Math.Min((int)(MinWidth * scale), Math.Max(1, workArea.Width - FrameAllowance)),
         Math.Min((int)(MinHeight * scale), Math.Max(1, workArea.Height - FrameAllowance)));

    /// <summary>A remembered placement if it is usable on this screen: not below the minimum, not larger than the work area, its title bar reachable.</summary>
    public static WindowRect? Usable(WindowRect? saved, WindowRect workArea, (int Width, int Height) minimum)
    {
        if (saved is not { } r) return null;
        if (r.Width < minimum.Width || r.Height < minimum.Height) return null;
        if (r.Width > workArea.Width || r.Height > workArea.Height) return null;
        // The top edge (where the title bar sits) must be on the work area, and some of the window across.
        if (r.Y < workArea.Y || r.Y > workArea.Y + workArea.Height - 32) return null;
        if (r.X + r.Width < workArea.X + 32 || r.X > workArea.X + workArea.Width - 32) return null;
        return r;
    }

    private sealed class Stored
    {
        public int x { get; set; }
        public int y { get; set; }
        public int width { get; set; }
        public int height { get; set; }
    }

    /// <summary>The placement kept in <paramref name="path"/>, or null when there is none or it is damaged (logged).</summary>
    public static WindowRect? Load(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            if (s == null || s.width <= 0 || s.height <= 0)
            {
                Log.Warning($"The window placement in {path} is not usable; the window opens at its default place.");
                return null;
            }
            return new WindowRect(s.x, s.y, s.width, s.height);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The window placement in {path} could not be read ({e.Message}); the window opens at its default place.");
            return null;
        }
    }

    /// <summary>Keeps the placement in <paramref name="path"/>: written whole to a temporary file, then renamed over the old one.</summary>
    public static void Save(string? path, WindowRect r)
    {
        if (path == null) return;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored { x = r.X, y = r.Y, width = r.Width, height = r.Height }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window placement could not be kept in {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
