using System.Net.Sockets;

namespace WebView.Chromium;

/// <summary>
/// The desktop's sound server as the browser finds it: PulseAudio, or PipeWire through its
/// PulseAudio service, at <c>PULSE_SERVER</c> or <c>$XDG_RUNTIME_DIR/pulse/native</c>. The page's
/// audio goes there under the application's own name and icon (<see cref="Environment"/>), so the
/// desktop's mixer shows the game, not "Chromium". Without a server the browser plays into nothing
/// and the game runs silent.
/// </summary>
public static class SoundServer
{
    /// <summary>
    /// What the browser's environment needs for its audio to carry <paramref name="name"/> and
    /// <paramref name="icon"/> (PulseAudio's client properties, which the browser's own would
    /// otherwise set to "Chromium").
    /// </summary>
    public static IReadOnlyDictionary<string, string> Environment(string name, string icon) => new Dictionary<string, string>
    {
        ["PULSE_PROP_OVERRIDE"] = $"application.name='{Quote(name)}' application.icon_name='{Quote(icon)}' application.id='{Quote(icon)}'",
    };

    private static string Quote(string value) => value.Replace("'", "", StringComparison.Ordinal).Replace("\\", "", StringComparison.Ordinal);

    /// <summary>Null when a sound server answers; else one line saying where none did, and what follows.</summary>
    public static string? Problem() =>
        Problem(System.Environment.GetEnvironmentVariable("PULSE_SERVER"), System.Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    /// <summary>As <see cref="Problem()"/>, for the given PULSE_SERVER and XDG_RUNTIME_DIR.</summary>
    public static string? Problem(string? configured, string? runtime)
    {
        string? path;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // Only a local socket is looked at; a server named another way is taken as it is.
            var first = configured.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            if (first.StartsWith("unix:", StringComparison.Ordinal)) path = first["unix:".Length..];
            else if (first.StartsWith('/')) path = first;
            else return null;
        }
        else
        {
            path = string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, "pulse", "native");
        }
        if (path != null && Answers(path)) return null;
        return "Sound: no sound server answers (PulseAudio, or PipeWire's PulseAudio service" +
               (path != null ? " at " + path : ", and no runtime folder to look in") + "); the game runs silent.";
    }

    private static bool Answers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
