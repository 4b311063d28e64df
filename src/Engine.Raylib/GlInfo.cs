using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>What the window's OpenGL driver says of itself (its context must be current on the calling thread).</summary>
internal static partial class GlInfo
{
    private const int GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    /// <summary>GL_RENDERER, or null where it cannot be read.</summary>
    public static string? Renderer()
    {
        try { return Marshal.PtrToStringUTF8(glGetString(GlRenderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
