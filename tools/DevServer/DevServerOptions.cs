using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// Settings of one development server instance. The program fills them from its command line and
/// environment (<see cref="CommandLine"/>); tests and other programs set them directly.
/// </summary>
public sealed class DevServerOptions
{
    /// <summary>The port the program listens on when neither --port nor DEVSERVER_PORT is given.</summary>
    public const int DefaultPort = 8787;

    /// <summary>
    /// Push-token access key used when no key is configured. It only has to match the shell's
    /// development build setting; a deployment always supplies its own key.
    /// </summary>
    public const string DevelopmentAccessKey = "DevServer0Local0Access0Key000000";

    /// <summary>TCP port on 127.0.0.1; 0 picks a free port (read it back from <see cref="DevServerHost.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Folder served under /game/. Null: the repository's web/ folder, found by walking up from the executable.</summary>
    public string? WebRoot { get; set; }

    /// <summary>The value the "tarn_access_key" header must carry. Null: <see cref="DevelopmentAccessKey"/>.</summary>
    public string? AccessKey { get; set; }

    /// <summary>Key of the local store's receipt signatures, for endpoints that verify receipts.</summary>
    public string? StoreKey { get; set; }

    /// <summary>The "dir" member of the URL-request answer.</summary>
    public string GameDir { get; set; } = "game";

    /// <summary>The "ver" member of the URL-request answer. Null: the request's "ver" is echoed.</summary>
    public string? GameVersion { get; set; }

    /// <summary>
    /// The "api" member of the URL-request answer. Null: the hosted web application,
    /// "http://127.0.0.1:&lt;port&gt;/game/". Can be changed later through <see cref="Endpoints.UrlRequestEndpoints.ApiAddress"/>.
    /// </summary>
    public string? ApiAddress { get; set; }

    /// <summary>Adds log providers. Null: the server logs nothing (the in-process default).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal string EffectiveAccessKey => string.IsNullOrEmpty(AccessKey) ? DevelopmentAccessKey : AccessKey;
}
