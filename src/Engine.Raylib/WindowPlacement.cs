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

/// <summary>How the window is shown besides its normal size and place.</summary>
public enum WindowShow { Normal, Maximized, Fullscreen }

/// <summary>
/// The placement kept between runs: the window's place on the desktop in the desktop's pixels,
/// its normal client size in logical pixels (device pixels over the scale it was written at), so
/// that the page keeps its layout size when the display's scale changes, and whether it was
/// maximised or full screen (the normal size and place are then the ones it returns to).
/// </summary>
public readonly record struct SavedPlacement(int X, int Y, double Width, double Height, WindowShow Show = WindowShow.Normal);

/// <summary>
/// Where the window opens and how large: the wished size (the page's design size times the
/// display's scale) shrunk, keeping its aspect, to fit the work area less room for the window's
/// frame, centred in it; or the size and place of the last run, refitted the same way when its
/// size no longer fits the screen, and moved onto the work area when it lies off it. The last
/// placement is kept in a small JSON file, written whole through a temporary file and a rename;
/// a damaged or unreadable file is ignored with a log line.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room left for the title bar and borders that the window manager adds.</summary>
    public const int FrameAllowance = 48;

    /// <summary>The smallest client size, in logical pixels, at which the page and dialogs still work.</summary>
    public const int MinWidth = 240, MinHeight = 320;

    /// <summary>The unit of the kept size: logical pixels. Files without it hold device pixels of a run at scale 1.</summary>
    private const string LogicalUnit = "logical";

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

    /// <summary>
    /// The device-pixel rectangle a kept placement opens at on this screen and scale: its logical
    /// size times the scale, no smaller than the minimum; refitted (aspect kept, centred) when it
    /// is larger than the work area; moved onto the work area when its title bar would be out of
    /// reach.
    /// </summary>
    public static WindowRect Restore(SavedPlacement saved, float scale, WindowRect workArea, (int Width, int Height) minimum)
    {
        var w = Math.Max(minimum.Width, (int)Math.Round(saved.Width * scale));
        var h = Math.Max(minimum.Height, (int)Math.Round(saved.Height * scale));
        if (w > workArea.Width || h > workArea.Height) return Fit(w, h, workArea);
        var r = new WindowRect(saved.X, saved.Y, w, h);
        if (TitleBarReachable(r, workArea)) return r;
        return r with
        {
            X = Math.Clamp(r.X, workArea.X, workArea.X + workArea.Width - w),
            Y = Math.Clamp(r.Y, workArea.Y, workArea.Y + workArea.Height - h),
        };
    }

    // The top edge (where the title bar sits) must be on the work area, and some of the window across.
    private static bool TitleBarReachable(WindowRect r, WindowRect workArea) =>
        r.Y >= workArea.Y && r.Y <= workArea.Y + workArea.Height - 32
        && r.X + r.Width >= workArea.X + 32 && r.X <= workArea.X + workArea.Width - 32;

    private sealed class Stored
    {
        public int x { get; set; }
        public int y { get; set; }
        public double width { get; set; }
        public double height { get; set; }
        /// <summary>"logical" for sizes in logical pixels; absent in files of earlier versions.</summary>
        public string? unit { get; set; }
        /// <summary>The display scale the file was written at (for a reader's information).</summary>
        public float? scale { get; set; }
        /// <summary>"normal", "maximized" or "fullscreen"; absent in files of earlier versions (normal).</summary>
        public string? state { get; set; }
    }

    /// <summary>
    /// The placement kept in <paramref name="path"/>, or null when there is none or it is damaged
    /// (logged). A file of an earlier version (no unit) held the client size in device pixels,
    /// as the window had it, and those versions took it back as device pixels whatever the scale:
    /// it is read as written at scale 1, the scale without GDK_SCALE or Xft.dpi, where device and
    /// logical pixels are one.
    /// </summary>
    public static SavedPlacement? Load(string? path)
    {
        if (path == null) return null;
        // A planted file (a link, a FIFO, a device, a huge file, another user's) is set aside unread.
        var bytes = Engine.IO.GuardedFile.ReadOrSetAside(path, 64 * 1024, "The window placement", "the window opens at its default place");
        if (bytes == null) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(bytes);
            if (s == null || !(s.width > 0) || !(s.height > 0) || double.IsInfinity(s.width) || double.IsInfinity(s.height)
                || s.width > 100_000 || s.height > 100_000)
            {
                Log.Warning($"The window placement in {path} is not usable; the window opens at its default place.");
                return null;
            }
            if (s.unit != null && s.unit != LogicalUnit)
            {
                Log.Warning($"The window placement in {path} has the unknown unit '{s.unit}'; the window opens at its default place.");
                return null;
            }
            var show = s.state switch
            {
                null or "normal" => WindowShow.Normal,
                "maximized" => WindowShow.Maximized,
                "fullscreen" => WindowShow.Fullscreen,
                _ => (WindowShow?)null,
            };
            if (show == null) Log.Warning($"The window state '{s.state}' in {path} is not known; the window opens in its normal state.");
            return new SavedPlacement(s.x, s.y, s.width, s.height, show ?? WindowShow.Normal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The window placement in {path} could not be read ({e.Message}); the window opens at its default place.");
            return null;
        }
    }

    /// <summary>
    /// Keeps the normal placement <paramref name="normal"/> (device pixels at <paramref name="scale"/>)
    /// and how the window is shown in <paramref name="path"/>: written whole to a private temporary
    /// file, then renamed over the old one.
    /// </summary>
    public static void Save(string? path, WindowRect normal, float scale, WindowShow show = WindowShow.Normal)
    {
        if (path == null) return;
        try
        {
            var stored = new Stored
            {
                x = normal.X,
                y = normal.Y,
                width = Math.Round(normal.Width / (double)scale, 2),
                height = Math.Round(normal.Height / (double)scale, 2),
                unit = LogicalUnit,
                scale = scale,
                state = show switch { WindowShow.Maximized => "maximized", WindowShow.Fullscreen => "fullscreen", _ => "normal" },
            };
            Engine.IO.GuardedFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window placement could not be kept in {path}: {e.Message}");
        }
    }
}
