using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The few functions of the GLFW library inside the Raylib native library that Raylib itself does
/// not offer: its start with the reason it failed (Raylib goes on without a display and crashes),
/// the key callback (to keep F12 from Raylib's capture keys), the mouse-button callback (Raylib keeps only button states, so a press and release
/// that arrive in one reading of events cancel out), the scroll callback (Raylib keeps only the
/// last scroll of a reading), the window-refresh callback (the window's content was lost and
/// must be drawn again), the wait for window events with a time-out
/// and its wake-up from another thread, the X11 handles of the window, and the monitor's work
/// area. The native library links GLFW statically and does not export it, so the
/// functions are found by name in the library's ELF symbol table and called at the loaded
/// library's base address. When a name is missing (another build of the library), the matching
/// member reports that it is unavailable and callers fall back to what Raylib offers.
/// </summary>
internal static unsafe class Glfw
{
    private static bool _resolved;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr> _getX11Display;
    private static delegate* unmanaged[Cdecl]<IntPtr, nuint> _getX11Window;
    private static delegate* unmanaged[Cdecl]<IntPtr> _getPrimaryMonitor;
    private static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void> _getMonitorWorkarea;
    private static delegate* unmanaged[Cdecl]<double, void> _waitEventsTimeout;
    private static delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _windowShouldClose;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setScrollCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setWindowRefreshCallback;

    private static readonly string[] Names =
    {
        "glfwInit", "glfwGetError", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwGetX11Display", "glfwGetX11Window", "glfwGetPrimaryMonitor",
        "glfwGetMonitorWorkarea", "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwWindowShouldClose",
        "glfwSetScrollCallback", "glfwSetWindowRefreshCallback",
    };

    /// <summary>Why the functions could not be found, or null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>
    /// Finds the functions, once: the symbol table is read a single time. Needs only the library
    /// to be loaded (any Raylib call loads it), not a window.
    /// </summary>
    public static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        var found = FindFunctions(out var problem, Names);
        IntPtr At(string name) => found.TryGetValue(name, out var v) ? v : IntPtr.Zero;
        _init = (delegate* unmanaged[Cdecl]<int>)At("glfwInit");
        _getError = (delegate* unmanaged[Cdecl]<IntPtr*, int>)At("glfwGetError");
        _setKeyCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetKeyCallback");
        _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetMouseButtonCallback");
        _getX11Display = (delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetX11Display");
        _getX11Window = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)At("glfwGetX11Window");
        _getPrimaryMonitor = (delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetPrimaryMonitor");
        _getMonitorWorkarea = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)At("glfwGetMonitorWorkarea");
        _waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)At("glfwWaitEventsTimeout");
        _postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)At("glfwPostEmptyEvent");
        _windowShouldClose = (delegate* unmanaged[Cdecl]<IntPtr, int>)At("glfwWindowShouldClose");
        _setScrollCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetScrollCallback");
        _setWindowRefreshCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetWindowRefreshCallback");
        Problem = problem ?? (found.Count < Names.Length ? "some GLFW functions are not in the symbol table of the Raylib library" : null);
    }

    public static bool HasMouseButtonCallback => _setMouseButtonCallback != null;

    /// <summary>Sets the window's mouse-button callback; returns the one it replaces.</summary>
    public static IntPtr SetMouseButtonCallback(IntPtr window, IntPtr callback) =>
        _setMouseButtonCallback == null ? IntPtr.Zero : _setMouseButtonCallback(window, callback);

    public static bool HasScrollCallback => _setScrollCallback != null;

    /// <summary>Sets the window's scroll callback; returns the one it replaces.</summary>
    public static IntPtr SetScrollCallback(IntPtr window, IntPtr callback) =>
        _setScrollCallback == null ? IntPtr.Zero : _setScrollCallback(window, callback);

    public static bool HasWindowRefreshCallback => _setWindowRefreshCallback != null;

    /// <summary>
    /// Sets the window's refresh callback, which GLFW calls when the window's content must be drawn
    /// again (X11's Expose, after a resize); returns the one it replaces.
    /// </summary>
    public static IntPtr SetWindowRefreshCallback(IntPtr window, IntPtr callback) =>
        _setWindowRefreshCallback == null ? IntPtr.Zero : _setWindowRefreshCallback(window, callback);

    /// <summary>Whether <see cref="WaitEvents"/> and <see cref="PostEmptyEvent"/> are there.</summary>
    public static bool CanWaitForEvents => _waitEventsTimeout != null && _postEmptyEvent != null && _windowShouldClose != null;

    /// <summary>
    /// Blocks until a window event arrives, <see cref="PostEmptyEvent"/> is called or
    /// <paramref name="seconds"/> pass, then reads the events that arrived (their callbacks run
    /// here, on the main thread).
    /// </summary>
    public static void WaitEvents(double seconds)
    {
        if (_waitEventsTimeout != null && seconds > 0) _waitEventsTimeout(seconds);
    }

    /// <summary>Ends the main thread's current wait for events, or its next one; any thread.</summary>
    public static void PostEmptyEvent()
    {
        if (_postEmptyEvent != null) _postEmptyEvent();
    }

    /// <summary>Whether the window's close flag is set (Raylib reads it only in its own reading of events).</summary>
    public static bool WindowShouldClose(IntPtr window) =>
        _windowShouldClose != null && window != IntPtr.Zero && _windowShouldClose(window) != 0;

    /// <summary>The X display connection GLFW uses, or zero.</summary>
    public static IntPtr X11Display => _getX11Display == null ? IntPtr.Zero : _getX11Display();

    /// <summary>The X11 window of a GLFW window, or zero.</summary>
    public static nuint X11Window(IntPtr window) => _getX11Window == null || window == IntPtr.Zero ? 0 : _getX11Window(window);

    /// <summary>The primary monitor's work area (the desktop less panels, from _NET_WORKAREA), or null.</summary>
    // Extended Window Manager Hints (freedesktop.org), "_NET_WORKAREA".
    public static (int X, int Y, int Width, int Height)? PrimaryWorkArea()
    {
        if (_getPrimaryMonitor == null || _getMonitorWorkarea == null) return null;
        var monitor = _getPrimaryMonitor();
        if (monitor == IntPtr.Zero) return null;
        int x, y, w, h;
        _getMonitorWorkarea(monitor, &x, &y, &w, &h);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }

    // ---- the start of GLFW and the key callback ----------------------------------------------

    private static delegate* unmanaged[Cdecl]<int> _init;
    private static delegate* unmanaged[Cdecl]<IntPtr*, int> _getError;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setKeyCallback;

    public static bool CanInit => _init != null;

    /// <summary>
    /// Starts GLFW (it connects to the display); true when it runs. A later glfwInit, Raylib's own
    /// in InitWindow, then finds it started and returns at once. <paramref name="error"/> is
    /// GLFW's description of the failure.
    /// </summary>
    public static bool Init(out string? error)
    {
        error = null;
        if (_init == null) return false;
        if (_init() != 0) return true;
        if (_getError != null)
        {
            IntPtr text;
            if (_getError(&text) != 0 && text != IntPtr.Zero) error = Marshal.PtrToStringUTF8(text);
        }
        return false;
    }

    public static bool HasKeyCallback => _setKeyCallback != null;

    /// <summary>Sets the window's key callback; returns the one it replaces.</summary>
    public static IntPtr SetKeyCallback(IntPtr window, IntPtr callback) =>
        _setKeyCallback == null ? IntPtr.Zero : _setKeyCallback(window, callback);

    /// <summary>The addresses of the named functions in the loaded Raylib library, by its symbol table; those not found are left out.</summary>
    internal static Dictionary<string, IntPtr> FindFunctions(out string? problem, params string[] names)
    {
        var result = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
        problem = null;
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) { problem = "the Raylib library is not among the loaded libraries"; return result; }
            var symbols = ElfSymbols.Read(path, [.. names, "InitWindow"]);
            if (!symbols.TryGetValue("InitWindow", out var initWindow)) { problem = "InitWindow is not in the symbol table of " + path; return result; }
            var bias = NativeLibrary.GetExport(NativeLibrary.Load(path), "InitWindow") - (nint)initWindow;
            // A shared library is loaded at a page boundary: any other bias means the table does not describe this file.
            if (bias % 4096 != 0) { problem = "the symbol table of " + path + " does not match the loaded library"; return result; }
            foreach (var name in names)
                if (symbols.TryGetValue(name, out var value)) result[name] = bias + (nint)value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            problem = e.Message;
        }
        return result;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var i = line.IndexOf('/');
            if (i < 0) continue;
            var path = line[i..];
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from the symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file.");
        var span = data.AsSpan();
        var shoff = (long)U64(span, 0x28);
        var shentsize = U16(span, 0x3A);
        var shnum = U16(span, 0x3C);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)(shoff + i * shentsize)), 64);
            if (U32(sh, 4) != 2) continue; // SHT_SYMTAB
            var offset = (int)U64(sh, 0x18);
            var size = (int)U64(sh, 0x20);
            var link = (int)U32(sh, 0x28);
            var entsize = (int)U64(sh, 0x38);
            var strtab = span.Slice(checked((int)(shoff + link * shentsize)), 64);
            var strOffset = (int)U64(strtab, 0x18);
            var strSize = (int)U64(strtab, 0x20);
            var strings = span.Slice(strOffset, strSize);
            for (var s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span.Slice(offset + s, entsize);
                var value = U64(sym, 8);
                if (value == 0) continue;
                var nameAt = (int)U32(sym, 0);
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}

/// <summary>The few Xlib calls the window needs beyond GLFW: its class hint and the display's resources.</summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr ResName;
        public IntPtr ResClass;
    }

    [LibraryImport(Lib)]
    private static partial int XSetClassHint(IntPtr display, nuint window, XClassHint* hint);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial IntPtr XResourceManagerString(IntPtr display);

    /// <summary>Sets WM_CLASS (instance and class both <paramref name="name"/>); must happen before the window is mapped.</summary>
    // ICCCM (https://x.org/releases/X11R7.7/doc/xorg-docs/icccm/icccm.html), 4.1.2.5 "WM_CLASS Property"; the window
    // manager reads it when the window is mapped, and desktops match it to the desktop entry's StartupWMClass.
    public static bool SetClass(IntPtr display, nuint window, string name)
    {
        if (display == IntPtr.Zero || window == 0) return false;
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            var hint = new XClassHint { ResName = text, ResClass = text };
            XSetClassHint(display, window, &hint);
            XFlush(display);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(text); }
    }

    /// <summary>The display's resource database as text (xrdb: "Xft.dpi:\t192" and so on), or null without a display.</summary>
    public static string? ResourceManagerString()
    {
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        try
        {
            var text = XResourceManagerString(display);
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(text);
        }
        finally { XCloseDisplay(display); }
    }
}
