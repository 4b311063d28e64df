using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's pointer shape, taken from the desktop's cursor theme (Xcursor) by the names of the
/// freedesktop cursor standard, which are CSS's cursor keywords, with the older X names as
/// fallbacks; a browser's own window shows the same theme's images. A shape the theme lacks shows
/// the arrow; "none" is an empty cursor. Cursors are made once each and kept for the window's life.
/// </summary>
internal sealed partial class X11Cursors : IDisposable
{
    private const string Xcursor = "libXcursor.so.1";
    private const string X11Lib = "libX11.so.6";

    // CSS cursor keyword → theme names, best first. Chromium's own window shows the fleur image
    // for move; the resize arrows of one side are the theme's side and corner names.
    private static readonly Dictionary<string, string[]> Names = new(StringComparer.Ordinal)
    {
        ["default"] = ["default", "left_ptr"],
        ["auto"] = ["default", "left_ptr"],
        ["pointer"] = ["pointer", "hand2", "hand"],
        ["text"] = ["text", "xterm"],
        ["vertical-text"] = ["vertical-text"],
        ["crosshair"] = ["crosshair", "cross"],
        ["move"] = ["fleur", "all-scroll", "move"],
        ["all-scroll"] = ["all-scroll", "fleur"],
        ["help"] = ["help", "question_arrow", "left_ptr_help"],
        ["wait"] = ["wait", "watch"],
        ["progress"] = ["progress", "left_ptr_watch"],
        ["context-menu"] = ["context-menu"],
        ["cell"] = ["cell", "plus"],
        ["alias"] = ["alias", "dnd-link"],
        ["copy"] = ["copy", "dnd-copy"],
        ["no-drop"] = ["no-drop", "dnd-no-drop"],
        ["not-allowed"] = ["not-allowed", "crossed_circle"],
        ["grab"] = ["grab", "openhand", "hand1"],
        ["grabbing"] = ["grabbing", "closedhand"],
        ["col-resize"] = ["col-resize", "sb_h_double_arrow"],
        ["row-resize"] = ["row-resize", "sb_v_double_arrow"],
        ["ew-resize"] = ["ew-resize", "sb_h_double_arrow"],
        ["ns-resize"] = ["ns-resize", "sb_v_double_arrow"],
        ["nesw-resize"] = ["nesw-resize", "fd_double_arrow"],
        ["nwse-resize"] = ["nwse-resize", "bd_double_arrow"],
        ["n-resize"] = ["n-resize", "top_side"],
        ["e-resize"] = ["e-resize", "right_side"],
        ["s-resize"] = ["s-resize", "bottom_side"],
        ["w-resize"] = ["w-resize", "left_side"],
        ["ne-resize"] = ["ne-resize", "top_right_corner"],
        ["nw-resize"] = ["nw-resize", "top_left_corner"],
        ["se-resize"] = ["se-resize", "bottom_right_corner"],
        ["sw-resize"] = ["sw-resize", "bottom_left_corner"],
        ["zoom-in"] = ["zoom-in"],
        ["zoom-out"] = ["zoom-out"],
    };

    /// <summary>The CSS cursor keywords this window can show (any other shows the arrow).</summary>
    public static IReadOnlyCollection<string> Keywords => Names.Keys;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly Dictionary<string, nuint> _made = new(StringComparer.Ordinal);
    private string _shown = "default";

    public X11Cursors(IntPtr display, nuint window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Shows the shape of <paramref name="css"/> (a CSS cursor keyword); the same shape again costs nothing.</summary>
    public void Show(string css)
    {
        if (_display == IntPtr.Zero || _window == 0) return;
        var key = css == "none" || Names.ContainsKey(css) ? css : "default";
        if (key == "auto") key = "default";
        if (key == _shown) return;
        _shown = key;
        if (!_made.TryGetValue(key, out var cursor))
        {
            cursor = Make(key);
            _made[key] = cursor;
        }
        try
        {
            XDefineCursor(_display, _window, cursor);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the pointer keeps its shape.
        }
    }

    private nuint Make(string key)
    {
        try
        {
            if (key == "none") return Empty();
            foreach (var name in Names[key])
            {
                var c = XcursorLibraryLoadCursor(_display, name);
                if (c != 0) return c;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xcursor library: the window's default cursor (0) stands for every shape.
        }
        return 0;
    }

    // An empty cursor as X programs make one: a 1x1 pixmap cursor whose mask shows nothing.
    private unsafe nuint Empty()
    {
        byte bits = 0;
        var pixmap = XCreateBitmapFromData(_display, _window, &bits, 1, 1);
        if (pixmap == 0) return 0;
        try
        {
            // XColor: pixel (unsigned long), red, green, blue (unsigned short), flags, pad: 16 bytes, all zero.
            var black = stackalloc byte[16];
            new Span<byte>(black, 16).Clear();
            return XCreatePixmapCursor(_display, pixmap, pixmap, black, black, 0, 0);
        }
        finally { XFreePixmap(_display, pixmap); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        try
        {
            foreach (var c in _made.Values)
                if (c != 0) XFreeCursor(_display, c);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _made.Clear();
    }

    [LibraryImport(Xcursor, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XcursorLibraryLoadCursor(IntPtr display, string name);

    [LibraryImport(X11Lib)]
    private static unsafe partial nuint XCreateBitmapFromData(IntPtr display, nuint drawable, byte* data, uint width, uint height);

    [LibraryImport(X11Lib)]
    private static unsafe partial nuint XCreatePixmapCursor(IntPtr display, nuint source, nuint mask, byte* foreground, byte* background, uint x, uint y);

    [LibraryImport(X11Lib)]
    private static partial int XFreePixmap(IntPtr display, nuint pixmap);

    [LibraryImport(X11Lib)]
    private static partial int XDefineCursor(IntPtr display, nuint window, nuint cursor);

    [LibraryImport(X11Lib)]
    private static partial int XFreeCursor(IntPtr display, nuint cursor);

    [LibraryImport(X11Lib)]
    private static partial int XFlush(IntPtr display);
}
