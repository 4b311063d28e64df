using App;
using Engine;
using Engine.RaylibBackend;

namespace Shell;

/// <summary>
/// What the desktop knows the window by: the game's name as its title (and in the system's
/// prompts), the class that the
/// desktop entry names (so the window is grouped with its launcher and shows its icon), the
/// icon images built into the executable.
/// </summary>
internal static class WindowIdentity
{
    public static void Apply(EngineOptions options)
    {
        options.DisplayName = AppScenes.DisplayName;
        options.WindowTitle = AppScenes.DisplayName;
        options.WindowClass = AppScenes.AppId;
        options.WindowIcons = LoadIcons();
    }

    private static List<byte[]> LoadIcons()
    {
        var icons = new List<byte[]>();
        var asm = typeof(WindowIdentity).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("Icons/", StringComparison.Ordinal)).Order())
        {
            using var s = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            icons.Add(ms.ToArray());
        }
        return icons;
    }
}
