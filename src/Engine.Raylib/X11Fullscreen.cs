using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's fullscreen state as the window manager keeps it (EWMH <c>_NET_WM_STATE_FULLSCREEN</c>):
/// asking for it sends the window manager the state change a desktop application sends, and the
/// window manager resizes the window, so the window's size follows by its usual road whoever
/// asked (the shell, F11, or the window manager's own key or menu). Without a window manager
/// nobody answers the request: <see cref="HasWindowManager"/> then says so and the caller goes its
/// own way.
/// </summary>
internal static unsafe partial class X11Fullscreen
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    private const nuint XaAtom = 4, XaWindow = 33;

    /// <summary>Whether an EWMH window manager runs on the display (the root names its check window).</summary>
    public static bool HasWindowManager(IntPtr display)
    {
        if (display == IntPtr.Zero) return false;
        try
        {
            var root = XDefaultRootWindow(display);
            return ReadAtoms(display, root, Atom(display, "_NET_SUPPORTING_WM_CHECK"), XaWindow).Length > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Whether the window manager shows <paramref name="window"/> fullscreen now.</summary>
    public static bool IsFullscreen(IntPtr display, nuint window)
    {
        if (display == IntPtr.Zero || window == 0) return false;
        try
        {
            var full = Atom(display, "_NET_WM_STATE_FULLSCREEN");
            return Array.IndexOf(ReadAtoms(display, window, Atom(display, "_NET_WM_STATE"), XaAtom), full) >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Asks the window manager to show <paramref name="window"/> fullscreen, or no longer.</summary>
    public static void Request(IntPtr display, nuint window, bool fullscreen)
    {
        if (display == IntPtr.Zero || window == 0) return;
        var ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        *(int*)(ev + 0) = ClientMessage;
        *(int*)(ev + 16) = 1;
        *(IntPtr*)(ev + 24) = display;
        *(nuint*)(ev + 32) = window;
        *(nuint*)(ev + 40) = Atom(display, "_NET_WM_STATE");
        *(int*)(ev + 48) = 32;
        *(long*)(ev + 56) = fullscreen ? 1 : 0;
        *(nuint*)(ev + 64) = Atom(display, "_NET_WM_STATE_FULLSCREEN");
        *(long*)(ev + 80) = 1; // the request comes from an application
        XSendEvent(display, XDefaultRootWindow(display), 0, SubstructureNotifyMask | SubstructureRedirectMask, ev);
        XFlush(display);
    }

    private static nuint Atom(IntPtr display, string name) => XInternAtom(display, name, 0);

    private static nuint[] ReadAtoms(IntPtr display, nuint window, nuint property, nuint type)
    {
        nuint actualType;
        int actualFormat;
        nuint count, after;
        IntPtr data;
        if (XGetWindowProperty(display, window, property, 0, 1024, 0, type, &actualType, &actualFormat, &count, &after, &data) != 0 || data == IntPtr.Zero)
            return [];
        try
        {
            if (actualFormat != 32) return [];
            // Format-32 items come as C longs.
            var items = new nuint[(int)count];
            for (var i = 0; i < items.Length; i++) items[i] = ((nuint*)data)[i];
            return items;
        }
        finally { XFree(data); }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, long mask, byte* ev);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint type, nuint* actualType, int* actualFormat, nuint* count, nuint* after, IntPtr* data);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);
}
