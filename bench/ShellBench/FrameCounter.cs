using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ShellBench;

/// <summary>
/// Counts the frames a window really puts on the screen, seen from outside the program that draws
/// them: the X server's DAMAGE extension reports every change of the screen's contents (on the
/// root window, so any program's window), and each report is kept with its time and bounding box.
/// Reports closer together than <see cref="SameFrame"/> are one frame (a program may put one frame
/// in several requests). The same count serves the shell's window and Chromium's own window.
/// </summary>
internal sealed partial class FrameCounter : IDisposable
{
    /// <summary>Changes of the screen closer together than this belong to one frame.</summary>
    private static readonly long SameFrame = Stopwatch.Frequency * 4 / 1000;

    private readonly IntPtr _display;
    private readonly IntPtr _damage;
    private readonly int _notify;
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly object _gate = new();
    private readonly List<(long At, short X, short Y, ushort W, ushort H)> _changes = new();

    private FrameCounter(IntPtr display, IntPtr damage, int notify)
    {
        _display = display;
        _damage = damage;
        _notify = notify;
        _thread = new Thread(Run) { IsBackground = true, Name = "Damage counter" };
        _thread.Start();
    }

    /// <summary>A counter on the display of <c>DISPLAY</c>, or null where it has no DAMAGE extension.</summary>
    public static FrameCounter? Open()
    {
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            if (XDamageQueryExtension(d, out var eventBase, out _) == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var damage = XDamageCreate(d, XDefaultRootWindow(d), 2 /* XDamageReportBoundingBox */);
            XFlush(d);
            return new FrameCounter(d, damage, eventBase /* + XDamageNotify (0) */);
        }
        catch (DllNotFoundException) { return null; }
    }

    private unsafe void Run()
    {
        var ev = stackalloc byte[192];
        while (!_stop)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != _notify) continue;
                var at = Stopwatch.GetTimestamp();
                // XDamageNotifyEvent: ..., XRectangle area at byte 64 (x, y: short; width, height: unsigned short).
                var area = (short*)(ev + 64);
                lock (_gate) _changes.Add((at, area[0], area[1], (ushort)area[2], (ushort)area[3]));
                XDamageSubtract(_display, _damage, IntPtr.Zero, IntPtr.Zero);
            }
            XFlush(_display);
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames put on the screen in [from, to) that changed something inside the rectangle (screen coordinates).</summary>
    public int Frames(long from, long to, (int X, int Y, int W, int H) within)
    {
        var frames = 0;
        long last = long.MinValue;
        lock (_gate)
        {
            foreach (var c in _changes)
            {
                if (c.At < from || c.At >= to) continue;
                if (c.X >= within.X + within.W || c.Y >= within.Y + within.H || c.X + c.W <= within.X || c.Y + c.H <= within.Y) continue;
                if (c.At - last >= SameFrame) frames++;
                last = c.At;
            }
        }
        return frames;
    }

    /// <summary>The first change inside the rectangle at or after <paramref name="from"/>, or null.</summary>
    public long? FirstChange(long from, (int X, int Y, int W, int H) within)
    {
        lock (_gate)
        {
            foreach (var c in _changes)
            {
                if (c.At < from) continue;
                if (c.X >= within.X + within.W || c.Y >= within.Y + within.H || c.X + c.W <= within.X || c.Y + c.H <= within.Y) continue;
                return c.At;
            }
        }
        return null;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
        XCloseDisplay(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libXdamage.so.1")]
    private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXdamage.so.1")]
    private static partial IntPtr XDamageCreate(IntPtr display, IntPtr drawable, int level);

    [LibraryImport("libXdamage.so.1")]
    private static partial void XDamageSubtract(IntPtr display, IntPtr damage, IntPtr repair, IntPtr parts);
}
