using Engine;
using Engine.IO;

namespace Shell;

/// <summary>
/// The window's OpenGL renderer as the last run saw it, kept in the state folder. The browser
/// starts before the window opens (so the page is ready at once), so whether it may use the GPU
/// goes by what the window said last time; a first run, or a file that cannot be read, counts as
/// no GPU (<see cref="GraphicsDriver"/>), which every machine can draw with.
/// </summary>
internal static class GraphicsRecord
{
    public const string FileName = "gl-renderer.txt";

    /// <summary>The renderer string kept, or null.</summary>
    public static string? Read(string stateDir)
    {
        // The state folder's files are read through the guarded road: no link followed, no FIFO waited on, bounded.
        var bytes = GuardedFile.ReadOrSetAside(Path.Combine(stateDir, FileName), MaxBytes, "The kept GL renderer",
            "the browser draws on the CPU this time");
        var text = bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes).Trim();
        return text.Length is > 0 and <= 256 && !text.Contains('\n') ? text : null;
    }

    private const int MaxBytes = 4096;

    /// <summary>Keeps the window's renderer for the next run (nothing is written when it is unknown or unchanged).</summary>
    public static void Write(string stateDir, string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer) || renderer.Length > 256 || Read(stateDir) == renderer) return;
        try { GuardedFile.WriteAtomic(Path.Combine(stateDir, FileName), System.Text.Encoding.UTF8.GetBytes(renderer + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: the GL renderer could not be kept for the next run: {e.Message}");
        }
    }
}
