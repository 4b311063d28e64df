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

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
