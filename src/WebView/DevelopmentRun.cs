using Engine;

namespace WebView;

/// <summary>
/// Whether the shell runs for a developer (started by the development script with
/// <c>--development</c>): then lines meant for them, which the log's error-only filter keeps out
/// of the field log, also reach the terminal and the log file.
/// </summary>
public static class DevelopmentRun
{
    /// <summary>Registered with the host's services by the program of a development run.</summary>
    public sealed class Marker;

    /// <summary>On in a development run (the host's services hold a <see cref="Marker"/>); never on by default.</summary>
    public static bool Enabled => EngineHost.Current?.Services.Get<Marker>() != null;

    /// <summary>
    /// Writes <paramref name="text"/> to the engine's log at <paramref name="level"/>; in a
    /// development run also a line the log's filter holds back, so the shell's hints reach the
    /// terminal and the log file.
    /// </summary>
    public static void Write(LogLevel level, string text) => Log.Write(level, text, evenIfFiltered: Enabled);

    /// <summary>Whether a line at <paramref name="level"/> reaches the log or, in a development run, the terminal.</summary>
    public static bool Reaches(LogLevel level) => level >= Log.Filter || (Enabled && Log.WriteToStandardError);
}
