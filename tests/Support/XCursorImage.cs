using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace TestSupport;

/// <summary>
/// The pointer's shape as the X server shows it now, named by the cursor theme: the image
/// XFixes reports is compared with the theme's images of every cursor name (a browser's own
/// window sets images without names, so the image is what tells shapes apart). "none" is an
/// empty (fully transparent) cursor; a shape of no theme name is "?" with its size.
/// </summary>
public static class XCursorImage
{
    [StructLayout(LayoutKind.Sequential)]
    private struct FixesImage
    {
        public short X, Y;
        public ushort Width, Height, XHot, YHot;
        public nuint Serial;
        public IntPtr Pixels;
        public nuint Atom;
        public IntPtr Name;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XcImage
    {
        public uint Version, Size, Width, Height, XHot, YHot, Delay;
        public IntPtr Pixels;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libXfixes.so.3")] private static extern IntPtr XFixesGetCursorImage(IntPtr display);
    [DllImport("libXcursor.so.1")] private static extern IntPtr XcursorLibraryLoadImage([MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr theme, int size);
    [DllImport("libXcursor.so.1")] private static extern void XcursorImageDestroy(IntPtr image);
    [DllImport("libXcursor.so.1")] private static extern IntPtr XcursorGetTheme(IntPtr display);
    [DllImport("libXcursor.so.1")] private static extern int XcursorGetDefaultSize(IntPtr display);

    private static Dictionary<string, string>? _names;

    /// <summary>The name of the pointer's shape now, on <paramref name="displayName"/> (null: the one DISPLAY names).</summary>
    public static string Current(string? displayName = null)
    {
        var nameText = displayName == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(displayName);
        var display = XOpenDisplay(nameText);
        if (nameText != IntPtr.Zero) Marshal.FreeCoTaskMem(nameText);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display");
        try
        {
            _names ??= ThemeImages(display);
            var p = XFixesGetCursorImage(display);
            if (p == IntPtr.Zero) return "?";
            try
            {
                var img = Marshal.PtrToStructure<FixesImage>(p);
                var count = img.Width * img.Height;
                var argb = new uint[count];
                var empty = true;
                for (var i = 0; i < count; i++)
                {
                    argb[i] = (uint)Marshal.ReadInt64(img.Pixels, i * 8);
                    if ((argb[i] >> 24) != 0) empty = false;
                }
                if (empty) return "none";
                return _names.TryGetValue(Hash(argb), out var name) ? name : $"? {img.Width}x{img.Height}";
            }
            finally { XFree(p); }
        }
        finally { XCloseDisplay(display); }
    }

    private static Dictionary<string, string> ThemeImages(IntPtr display)
    {
        var names = new Dictionary<string, string>();
        var theme = XcursorGetTheme(display);
        var size = XcursorGetDefaultSize(display);
        var folders = new[] { "/usr/share/icons/default/cursors", "/usr/share/icons/Adwaita/cursors" };
        // The CSS names first, so an image that several names share is called by its CSS name.
        var css = "default pointer text vertical-text crosshair move all-scroll help wait progress context-menu cell alias copy no-drop not-allowed grab grabbing col-resize row-resize ew-resize ns-resize nesw-resize nwse-resize n-resize e-resize s-resize w-resize ne-resize nw-resize se-resize sw-resize zoom-in zoom-out".Split(' ');
        var all = css.Concat(folders.Where(Directory.Exists).SelectMany(Directory.EnumerateFileSystemEntries).Select(Path.GetFileName).OfType<string>());
        foreach (var name in all)
        {
            var p = XcursorLibraryLoadImage(name, theme, size);
            if (p == IntPtr.Zero) continue;
            try
            {
                var img = Marshal.PtrToStructure<XcImage>(p);
                var argb = new uint[img.Width * img.Height];
                for (var i = 0; i < argb.Length; i++) argb[i] = (uint)Marshal.ReadInt32(img.Pixels, i * 4);
                names.TryAdd(Hash(argb), name);
            }
            finally { XcursorImageDestroy(p); }
        }
        return names;
    }

    private static string Hash(uint[] argb)
    {
        var bytes = new byte[argb.Length * 4];
        Buffer.BlockCopy(argb, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }
}
