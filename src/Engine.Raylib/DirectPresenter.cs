using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.RaylibBackend;

/// <summary>
/// Puts a picture of the window's size straight into the window through the X server's shared
/// memory (MIT-SHM), past OpenGL: the way Chromium's own window shows its frames without a GPU.
/// With software OpenGL (llvmpipe) drawing a full-window texture costs 5 to 11 ms of CPU a frame
/// (rasterising every pixel, on a thread per core); this costs a copy with the red and blue bytes
/// swapped into the X visual's order, and the X server's copy to the screen.
///
/// It works only on a window whose visual is 24-bit TrueColor in 32-bit pixels with red, green,
/// blue at 0xFF0000, 0xFF00, 0xFF (every common X server), on a display with MIT-SHM that can
/// share memory with this process (a local one); <see cref="TryCreate"/> says null otherwise and
/// the caller keeps drawing with OpenGL. An X error during the set-up is caught, not fatal.
/// Main thread (the window's display connection is GLFW's).
/// </summary>
public sealed unsafe partial class DirectPresenter : IDisposable
{
    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly IntPtr _visual;
    private readonly int _depth;
    private IntPtr _gc;
    private Segment? _segment;

    private sealed class Segment
    {
        public required IntPtr Image;
        public required ShmSegmentInfo* Info;
        public required int Width;
        public required int Height;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ShmSegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public IntPtr ShmAddr;
        public int ReadOnly;
    }

    private DirectPresenter(IntPtr display, nuint window, IntPtr visual, int depth)
    {
        _display = display;
        _window = window;
        _visual = visual;
        _depth = depth;
        _gc = XCreateGC(display, window, 0, IntPtr.Zero);
    }

    /// <summary>A presenter for Raylib's window (its GLFW handle), or null and why.</summary>
    public static DirectPresenter? ForRaylibWindow(IntPtr glfwWindow, out string? reason)
    {
        Glfw.Resolve();
        return TryCreate(Glfw.X11Display, Glfw.X11Window(glfwWindow), out reason);
    }

    /// <summary>A presenter for the window, or null (and why) where the display or the window's visual does not allow it.</summary>
    public static DirectPresenter? TryCreate(IntPtr display, nuint window, out string? reason)
    {
        reason = null;
        try
        {
            if (display == IntPtr.Zero || window == 0) { reason = "no X11 window"; return null; }
            if (XShmQueryExtension(display) == 0) { reason = "the X server has no shared memory extension"; return null; }
            var attributes = stackalloc byte[256];
            if (XGetWindowAttributes(display, window, attributes) == 0) { reason = "the window's attributes could not be read"; return null; }
            var depth = *(int*)(attributes + 20);
            var visual = *(IntPtr*)(attributes + 24);
            // Visual: ext_data, visualid, class (int at 16), red_mask, green_mask, blue_mask (unsigned long at 24, 32, 40).
            var v = (byte*)visual;
            var masks = (*(nuint*)(v + 24), *(nuint*)(v + 32), *(nuint*)(v + 40));
            if (*(int*)(v + 16) != 4 /* TrueColor */ || depth is not (24 or 32) || masks != (0xFF0000, 0xFF00, 0xFF))
            {
                reason = $"the window's visual is not 24-bit RGB (depth {depth})";
                return null;
            }
            var presenter = new DirectPresenter(display, window, visual, depth);
            // A display that cannot share this process's memory (a remote one) refuses only now.
            if (!presenter.EnsureSegment(16, 16))
            {
                presenter.Dispose();
                reason = "the X server cannot share memory with this process";
                return null;
            }
            return presenter;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Shows <paramref name="rgba"/> (<paramref name="width"/> x <paramref name="height"/>, RGBA,
    /// top row first) at the window's top left corner, and waits until the X server has copied it.
    /// False when it could not (the caller draws the frame with OpenGL instead).
    /// </summary>
    public bool Present(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        if (!EnsureSegment(width, height)) return false;
        var s = _segment!;
        var stride = *(int*)((byte*)s.Image + 44);
        var target = (byte*)s.Info->ShmAddr;
        fixed (byte* source = rgba)
        {
            if (stride == width * 4) SwapRedBlue(source, target, width * height);
            else
                for (var y = 0; y < height; y++) SwapRedBlue(source + (long)y * width * 4, target + (long)y * stride, width);
        }
        XShmPutImage(_display, _window, _gc, s.Image, 0, 0, 0, 0, (uint)width, (uint)height, 0);
        // The server reads the memory when it handles the request: the next frame may write it after this.
        XSync(_display, 0);
        return true;
    }

    /// <summary>RGBA to the visual's BGRX (little-endian 0x00RRGGBB), 16 or 32 bytes at a time.</summary>
    internal static void SwapRedBlue(byte* source, byte* target, int pixels)
    {
        var i = 0;
        var bytes = pixels * 4;
        if (Vector256.IsHardwareAccelerated)
        {
            // Indices into the whole 32 bytes (Vector256.Shuffle crosses the 128-bit halves).
            var order = Vector256.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15, 18, 17, 16, 19, 22, 21, 20, 23, 26, 25, 24, 27, 30, 29, 28, 31);
            for (; i + 32 <= bytes; i += 32)
                Vector256.Shuffle(Vector256.Load(source + i), order).Store(target + i);
        }
        var order128 = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
        for (; i + 16 <= bytes; i += 16)
            Vector128.Shuffle(Vector128.Load(source + i), order128).Store(target + i);
        for (; i < bytes; i += 4)
        {
            target[i] = source[i + 2];
            target[i + 1] = source[i + 1];
            target[i + 2] = source[i];
            target[i + 3] = source[i + 3];
        }
    }

    private static int _errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

    private bool EnsureSegment(int width, int height)
    {
        if (_segment is { } s && s.Width == width && s.Height == height) return true;
        FreeSegment();
        var info = (ShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(ShmSegmentInfo));
        var image = XShmCreateImage(_display, _visual, (uint)_depth, 2 /* ZPixmap */, IntPtr.Zero, info, (uint)width, (uint)height);
        if (image == IntPtr.Zero)
        {
            NativeMemory.Free(info);
            return false;
        }
        var bytes = (nuint)(*(int*)((byte*)image + 44)) * (nuint)height;
        info->ShmId = shmget(0 /* IPC_PRIVATE */, bytes, 0x200 /* IPC_CREAT */ | 0x180 /* 0600 */);
        var attached = false;
        if (info->ShmId >= 0)
        {
            info->ShmAddr = shmat(info->ShmId, IntPtr.Zero, 0);
            if (info->ShmAddr != -1)
            {
                *(IntPtr*)((byte*)image + 16) = info->ShmAddr;
                // An X error here (a server that cannot reach this memory) must not end the process
                // through Xlib's default handler: it is counted while the attach is checked.
                Interlocked.Exchange(ref _errors, 0);
                var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountError);
                attached = XShmAttach(_display, info) != 0;
                XSync(_display, 0);
                XSetErrorHandler(previous);
                attached &= Volatile.Read(ref _errors) == 0;
            }
            // Removed once both sides let go of it; never left behind by a crash.
            shmctl(info->ShmId, 0 /* IPC_RMID */, IntPtr.Zero);
        }
        if (!attached)
        {
            if (info->ShmAddr != IntPtr.Zero && info->ShmAddr != -1) shmdt(info->ShmAddr);
            *(IntPtr*)((byte*)image + 16) = IntPtr.Zero;
            XFree(image);
            NativeMemory.Free(info);
            return false;
        }
        _segment = new Segment { Image = image, Info = info, Width = width, Height = height };
        return true;
    }

    private void FreeSegment()
    {
        if (_segment is not { } s) return;
        _segment = null;
        XShmDetach(_display, s.Info);
        XSync(_display, 0);
        shmdt(s.Info->ShmAddr);
        *(IntPtr*)((byte*)s.Image + 16) = IntPtr.Zero;
        XFree(s.Image);
        NativeMemory.Free(s.Info);
    }

    public void Dispose()
    {
        FreeSegment();
        if (_gc != IntPtr.Zero) XFreeGC(_display, _gc);
        _gc = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreateGC(IntPtr display, nuint drawable, nuint valueMask, IntPtr values);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmQueryExtension(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial IntPtr XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, ShmSegmentInfo* info, uint width, uint height);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmAttach(IntPtr display, ShmSegmentInfo* info);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmDetach(IntPtr display, ShmSegmentInfo* info);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmPutImage(IntPtr display, nuint drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int shmget(int key, nuint size, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr shmat(int id, IntPtr address, int flags);

    [LibraryImport("libc")]
    private static partial int shmdt(IntPtr address);

    [LibraryImport("libc")]
    private static partial int shmctl(int id, int command, IntPtr buffer);
}
