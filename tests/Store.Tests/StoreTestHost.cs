using System.Text.Json;
using App.Common.Action;
using App.Common.Util;
using Platform.Store;

/// <summary>
/// An app process for the store's tests (no scenes of the app): settings read from its own
/// folder, every page callback captured. Disposing it stops the store and deletes the folders.
/// </summary>
public sealed class StoreTestHost : AppProcess
{
    public const string Key = "test-store-key-5f1c9a";

    private readonly List<PageCall> _calls = new();

    public StoreTestHost() : base(new AppProcessOptions { AppName = "tarne", AppScenes = false })
    {
        Settings.FilePath = Path.Combine(Root, "settings.json");
        Settings.Reload();
        ActionCallback.onCallback = line =>
        {
            lock (_calls) _calls.Add(PageCall.Parse(line, Host.Queue.IsMainThread));
        };
    }

    public string StoreDir => Path.Combine(Root, "data", "store");

    public IReadOnlyList<PageCall> Calls { get { lock (_calls) return _calls.ToList(); } }
    public IReadOnlyList<PageCall> CallsOf(string method) => Calls.Where(c => c.Method == method).ToList();

    /// <summary>Options of a store over this host's folder, signing with <see cref="Key"/>, paying deferred purchases after 0.2 s.</summary>
    public DesktopStoreOptions Options(Action<DesktopStoreOptions> change = null)
    {
        var o = new DesktopStoreOptions
        {
            DataDirectory = StoreDir,
            StoreKey = () => Key,
            DeferredPaymentDelay = TimeSpan.FromSeconds(0.2),
        };
        change?.Invoke(o);
        return o;
    }

    /// <summary>Starts (or restarts) the app's store over this host's folder.</summary>
    public DesktopStore OpenStore(Action<DesktopStoreOptions> change = null) => DesktopStore.Open(Options(change));

    /// <summary>Runs the bridge request as the page would send it.</summary>
    public void Send(string json)
    {
        BindMainThread();
        ActionRunner.Run(json, null);
    }
}

/// <summary>One page callback as the page would receive it: the method and its parsed argument.</summary>
public sealed record PageCall(string Line, string Method, JsonElement? Args, bool OnMainThread)
{
    private const string Prefix = "window.nativeBridge.";

    public static PageCall Parse(string line, bool onMainThread)
    {
        Assert.StartsWith(Prefix, line);
        Assert.EndsWith(");", line);
        var open = line.IndexOf('(');
        var method = line[Prefix.Length..open];
        var inner = line[(open + 1)..^2];
        if (inner.Length == 0) return new PageCall(line, method, null, onMainThread);
        Assert.StartsWith("JSON.parse(", inner);
        var literal = inner["JSON.parse(".Length..^1];
        var objectText = JsonSerializer.Deserialize<string>(literal);
        using var doc = JsonDocument.Parse(objectText);
        return new PageCall(line, method, doc.RootElement.Clone(), onMainThread);
    }

    public int Int(string key) => Args!.Value.GetProperty(key).GetInt32();
    public string Text(string key) => Args!.Value.GetProperty(key).GetString();
    public decimal Number(string key) => Args!.Value.GetProperty(key).GetDecimal();
    public List<string> Texts(string key) => Args!.Value.GetProperty(key).ValueKind == JsonValueKind.Null
        ? null
        : Args!.Value.GetProperty(key).EnumerateArray().Select(e => e.GetString()).ToList();

    public string[] Keys => Args!.Value.EnumerateObject().Select(p => p.Name).ToArray();
}
