using System.Text.Json;
using Engine;
using Engine.IO;
using Platform.Sdk;

namespace Platform.SystemUI;

/// <summary>What the user has answered for a runtime permission.</summary>
public enum PermissionState
{
    /// <summary>Never answered: a request shows the prompt.</summary>
    NotAsked,
    Granted,
    /// <summary>Refused once: a later request shows the prompt again.</summary>
    Denied,
    /// <summary>Refused for good: later requests are denied at once, without a prompt.</summary>
    DeniedDontAskAgain,
}

/// <summary>
/// Runtime permissions as the system grants them. Each permission exists from an API level on
/// ("android.permission.POST_NOTIFICATIONS" from 33); on a device profile below that level it is
/// never held and a request is denied at once without a prompt. Otherwise a request of a
/// permission not yet answered shows the permission prompt, drawn over everything in the window
/// with three choices: "Allow", "Don't allow" and "Don't ask again" (the back key counts as
/// "Don't allow"), in Japanese for a Japanese-speaking player. The keyboard focus starts on "Don't
/// allow", and no choice takes a press or a key before the prompt has been on screen for
/// <see cref="ModalLayer.DefaultGuardSeconds"/>. The answer is written to "&lt;data&gt;/permissions.json" before any handler runs,
/// so it lasts across runs: a granted permission is held from then on, and one refused for good is
/// denied at once on every later request. Requests made while the prompt for the same permission
/// is open share its answer. Outcome handlers always run on the system UI thread, never on the
/// main thread, each called with the permission's name.
/// </summary>
public static class Permissions
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string FileName = "permissions.json";

    // The prompt's texts in English; a Japanese-speaking player sees them in Japanese.
    public const string AllowLabel = "Allow";
    public const string DenyLabel = "Don't allow";
    public const string DontAskAgainLabel = "Don't ask again";

    /// <summary>The three button labels in the player's language, in the order the prompt shows them.</summary>
    public static string[] Labels => PlayerLanguage.IsJapanese
        ? ["許可", "許可しない", "今後表示しない"]
        : [AllowLabel, DenyLabel, DontAskAgainLabel];

    // What a Japanese prompt calls the permissions it knows.
    private static readonly Dictionary<string, string> JapaneseNames = new(StringComparer.Ordinal)
    {
        ["android.permission.CAMERA"] = "カメラ",
        ["android.permission.RECORD_AUDIO"] = "マイク",
        ["android.permission.ACCESS_FINE_LOCATION"] = "正確な位置情報",
        ["android.permission.ACCESS_COARSE_LOCATION"] = "おおよその位置情報",
        ["android.permission.READ_MEDIA_IMAGES"] = "写真と動画",
    };

    private static readonly Dictionary<string, int> MinimumLevels = new(StringComparer.Ordinal)
    {
        [PostNotifications] = 33,
        ["android.permission.CAMERA"] = 23,
        ["android.permission.RECORD_AUDIO"] = 23,
        ["android.permission.ACCESS_FINE_LOCATION"] = 23,
        ["android.permission.ACCESS_COARSE_LOCATION"] = 23,
        ["android.permission.READ_MEDIA_IMAGES"] = 33,
    };

    private static readonly object FileGate = new();

    // Main thread only: the prompt open for each permission in the running host, with every request waiting on it.
    private static readonly HostLocal<Dictionary<string, (SystemDialogView View, List<Handlers> Waiting)>> Prompts =
        new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, (SystemDialogView View, List<Handlers> Waiting)> OpenPrompts => Prompts.Value;

    private sealed record Handlers(Action<string>? Granted, Action<string>? Denied, Action<string>? DeniedDontAskAgain);

    public static string StatePath(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The API level from which the system knows <paramref name="name"/> as a runtime permission; null for a name it does not know.</summary>
    public static int? MinimumApiLevel(string name) => MinimumLevels.TryGetValue(name, out var level) ? level : null;

    /// <summary>Whether the app holds the permission on this device.</summary>
    public static bool HasPermission(string name)
    {
        RequireName(name);
        var host = EngineHost.RequireCurrent();
        return Exists(name, host) && GetState(name) == PermissionState.Granted;
    }

    /// <summary>The answer kept for the permission (whatever the device's API level).</summary>
    public static PermissionState GetState(string name)
    {
        RequireName(name);
        var path = StatePath(SdkStorage.DataDirectory);
        lock (FileGate) return Load(path).TryGetValue(name, out var s) ? s : PermissionState.NotAsked;
    }

    /// <summary>
    /// Asks the user for the permission. Exactly one of the handlers runs, later, on the system UI
    /// thread. Called off the main thread, the request is first handed to it.
    /// </summary>
    public static void RequestPermission(string name, Action<string>? granted, Action<string>? denied, Action<string>? deniedDontAskAgain)
    {
        RequireName(name);
        var host = EngineHost.RequireCurrent();
        var handlers = new Handlers(granted, denied, deniedDontAskAgain);
        if (host.Queue.IsMainThread) Request(host, name, handlers);
        else host.Queue.Post(() => Request(host, name, handlers));
    }

    private static void Request(EngineHost host, string name, Handlers handlers)
    {
        if (!Exists(name, host))
        {
            Log.Info($"Permission {name} does not exist at API level {host.Device.ApiLevel}; the request is denied without a prompt.");
            Deliver(name, PermissionState.Denied, [handlers]);
            return;
        }
        var state = GetState(name);
        if (state is PermissionState.Granted or PermissionState.DeniedDontAskAgain)
        {
            Deliver(name, state, [handlers]);
            return;
        }
        if (OpenPrompts.TryGetValue(name, out var open) && open.View.IsOpen)
        {
            open.Waiting.Add(handlers);
            return;
        }

        var content = new DialogContent
        {
            Title = TitleFor(name, host.Options.ShownName),
            Message = MessageFor(name),
            Layout = DialogButtonLayout.Column,
        };
        var labels = Labels;
        content.Buttons.Add((labels[0], () => Answer(name, PermissionState.Granted)));
        content.Buttons.Add((labels[1], () => Answer(name, PermissionState.Denied)));
        content.Buttons.Add((labels[2], () => Answer(name, PermissionState.DeniedDontAskAgain)));
        content.OnBack = () => Answer(name, PermissionState.Denied);
        // The keyboard starts on "Don't allow": Enter on a fresh prompt never grants.
        content.DefaultFocus = 1;
        var view = SystemDialogLayer.Require(host).Open(content);
        OpenPrompts[name] = (view, [handlers]);
    }

    /// <summary>Main thread: the user answered the prompt for <paramref name="name"/>.</summary>
    private static void Answer(string name, PermissionState answer)
    {
        if (!OpenPrompts.Remove(name, out var open)) return;
        open.View.Close();
        Save(name, answer);
        Deliver(name, answer, open.Waiting);
    }

    private static void Deliver(string name, PermissionState outcome, List<Handlers> waiting)
    {
        foreach (var h in waiting)
        {
            var handler = outcome switch
            {
                PermissionState.Granted => h.Granted,
                PermissionState.DeniedDontAskAgain => h.DeniedDontAskAgain,
                _ => h.Denied,
            };
            if (handler != null) SystemUiThread.Post(() => handler(name));
        }
    }

    private static bool Exists(string name, EngineHost host) => MinimumApiLevel(name) is { } level && host.Device.ApiLevel >= level;

    private static void RequireName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A permission name is required.", nameof(name));
    }

    private static string TitleFor(string name, string appName)
    {
        if (PlayerLanguage.IsJapanese)
            return name == PostNotifications
                ? $"「{appName}」に通知の送信を許可しますか？"
                : $"「{appName}」に{JapaneseNames.GetValueOrDefault(name, name)}の使用を許可しますか？";
        return name == PostNotifications
            ? $"Allow {appName} to send you notifications?"
            : $"Allow {appName} to use {ShortName(name)}?";
    }

    private static string MessageFor(string name)
    {
        if (PlayerLanguage.IsJapanese)
            return name == PostNotifications
                ? "通知には、アラート、サウンド、アイコンバッジが含まれる場合があります。"
                : $"アプリが権限 {name} を求めています。";
        return name == PostNotifications
            ? "Notifications may include alerts, sounds and icon badges."
            : $"The app asks for the permission {name}.";
    }

    private static string ShortName(string name)
    {
        var last = name[(name.LastIndexOf('.') + 1)..];
        return last.Replace('_', ' ').ToLowerInvariant();
    }

    private static string StateText(PermissionState s) => s switch
    {
        PermissionState.Granted => "granted",
        PermissionState.Denied => "denied",
        PermissionState.DeniedDontAskAgain => "denied_dont_ask_again",
        _ => "not_asked",
    };

    private static PermissionState? ParseState(string? text) => text switch
    {
        "granted" => PermissionState.Granted,
        "denied" => PermissionState.Denied,
        "denied_dont_ask_again" => PermissionState.DeniedDontAskAgain,
        "not_asked" => PermissionState.NotAsked,
        _ => null,
    };

    /// <summary>
    /// The kept answers; a file that cannot be read as such is set aside (kept) and counts as no
    /// answers. Null when the file exists but the system refused to read it.
    /// </summary>
    private static Dictionary<string, PermissionState>? TryLoad(string path)
    {
        var states = new Dictionary<string, PermissionState>(StringComparer.Ordinal);
        // A planted file (a link, a FIFO, a device, a huge file, another user's) is refused unread.
        var bytes = GuardedFile.ReadOrSetAside(path, MaxStateFileBytes, "Permissions: the answers file", "no answers are known");
        if (bytes == null) return states;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var state = p.Value.ValueKind == JsonValueKind.String ? ParseState(p.Value.GetString()) : null;
                if (state == null) throw new JsonException($"\"{p.Name}\" has no known state");
                states[p.Name] = state.Value;
            }
            return states;
        }
        catch (JsonException e)
        {
            SdkStorage.SetAside(path, "Permissions", "cannot be read (" + e.Message + ")");
            return new Dictionary<string, PermissionState>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Permissions: {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The largest answers file read: a few names and states, far below this.</summary>
    private const long MaxStateFileBytes = 64 * 1024;

    private static Dictionary<string, PermissionState> Load(string path) => TryLoad(path) ?? new(StringComparer.Ordinal);

    private static void Save(string name, PermissionState state)
    {
        var path = StatePath(SdkStorage.DataDirectory);
        lock (FileGate)
        {
            var states = TryLoad(path);
            if (states == null)
            {
                Log.Error($"Permissions: the answer for {name} is not saved, so that the unreadable {path} is not overwritten.");
                return;
            }
            states[name] = state;
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, value) in states.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(key, StateText(value));
                w.WriteEndObject();
            }
            try
            {
                SdkStorage.WriteAtomic(path, buffer.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Permissions: the answer for {name} could not be saved to {path}: {e.Message}");
            }
        }
    }
}
