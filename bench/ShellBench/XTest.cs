using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ShellBench;

/// <summary>Real input events through the X server's XTest extension, and where a window sits.</summary>
internal sealed partial class XTest : IDisposable
{
    private readonly IntPtr _display;

    private XTest(IntPtr display) { _display = display; }

    public static XTest? Open()
    {
        try
        {
            var d = XOpenDisplay(null);
            return d == IntPtr.Zero ? null : new XTest(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Screen position and size of the first window whose name matches (from xdotool).</summary>
    public (int X, int Y, int W, int H) WindowOf(string name)
    {
        var id = Run("xdotool", "search", "--name", "^" + name + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        return Geometry(id);
    }

    public void Move(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the left button; returns the wall-clock time it was sent, in ms since 1970.</summary>
    public double Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
        var at = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        XFlush(_display);
        return at;
    }

    /// <summary>
    /// The screen's pixel at (x, y) as 0xRRGGBB, read from the X server (XGetImage of the root
    /// window: what the display shows, children's contents included, on a server without a compositor).
    /// </summary>
    public unsafe int PixelAt(int x, int y)
    {
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, 1, 1, ~0UL, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        try
        {
            // XImage: int width, height, xoffset, format; char *data; ... (24-bit depth: 32-bit BGRX pixels)
            var data = *(byte**)((byte*)image + 16);
            return data[2] << 16 | data[1] << 8 | data[0];
        }
        finally
        {
            var data = *(IntPtr*)((byte*)image + 16);
            if (data != IntPtr.Zero) XFree(data);
            XFree(image);
        }
    }

    /// <summary>Screen position and size of the first visible window whose name matches, or null.</summary>
    private (int X, int Y, int W, int H) Geometry(string id)
    {
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in Run("xdotool", "getwindowgeometry", "--shell", id).Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2) continue;
            var v = int.Parse(kv[1]);
            switch (kv[0]) { case "X": x = v; break; case "Y": y = v; break; case "WIDTH": w = v; break; case "HEIGHT": h = v; break; }
        }
        return (x, y, w, h);
    }

    public (int X, int Y, int W, int H)? VisibleWindowOf(string name)
    {
        var id = Run("xdotool", "search", "--onlyvisible", "--name", "^" + name + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (id == null) return null;
        return Geometry(id);
    }

    public void Dispose() => XCloseDisplay(_display);

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
