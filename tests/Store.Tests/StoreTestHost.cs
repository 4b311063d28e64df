using System.Text.Json;
using App.Common.Action;
using App.Common.Util;
using Platform.Store;

/// <summary>
/// An app process for the store's tests (no scenes of the app): settings read from its own
/// folder, the app's store registered with the host as the program registers it, but answered by
/// <see cref="Answers"/>, every page callback captured. Disposing it ends the host (and the store
/// with it) and deletes the folders.
/// </summary>
public sealed class StoreTestHost : AppProcess
{
    public const string Key = "test-store-key-5f1c9a";

    private readonly List<PageCall> _calls = new();

    public StoreTestHost() : base(new AppProcessOptions { AppName = "tarne", AppScenes = false })
    {
        Settings.FilePath = Path.Combine(Root, "settings.json");
        Settings.Reload();
        Host.Services.Add<IStoreService>(new DesktopStore(Host, new DesktopStoreOptions { Settings = Settings.Get, Answerer = Answers }));
        ActionCallback.onCallback = line =>
        {
            lock (_calls) _calls.Add(PageCall.Parse(line, Host.Queue.IsMainThread));
        };
    }

    /// <summary>What the store answers initializations and purchases with: the catalogue and the sheet until a test says otherwise.</summary>
    public ScriptedStoreAnswerer Answers { get; } = new();

    /// <summary>The app's store: the one the host's services hold.</summary>
    public DesktopStore Store => (DesktopStore)Host.Services.Require<IStoreService>();

    public string StoreDir => Path.Combine(Root, "data", "store");

    public IReadOnlyList<PageCall> Calls { get { lock (_calls) return _calls.ToList(); } }
    public IReadOnlyList<PageCall> CallsOf(string method) => Calls.Where(c => c.Method == method).ToList();

    /// <summary>
    /// Options of a store over this host's folder, answered by <see cref="Answers"/>, reading the app
    /// settings, signing with <see cref="Key"/>, paying deferred purchases after 0.2 s, selling in the
    /// "US" storefront whatever the locale of the machine running the tests.
    /// </summary>
    public DesktopStoreOptions Options(Action<DesktopStoreOptions> change = null)
    {
        var o = new DesktopStoreOptions
        {
            DataDirectory = StoreDir,
            StoreKey = () => Key,
            DeferredPaymentDelay = TimeSpan.FromSeconds(0.2),
            Settings = Settings.Get,
            Answerer = Answers,
            Storefront = "US",
        };
        change?.Invoke(o);
        return o;
    }

    /// <summary>Starts (or restarts) the app's store with <see cref="Options"/>: the previous one stops, as when the shell dies.</summary>
    public DesktopStore OpenStore(Action<DesktopStoreOptions> change = null) => OpenStore(Options(change));

    /// <summary>Starts (or restarts) the app's store with the given options.</summary>
    public DesktopStore OpenStore(DesktopStoreOptions options)
    {
        CloseStore();
        var store = new DesktopStore(Host, options);
        Host.Services.Add<IStoreService>(store);
        return store;
    }

    /// <summary>Stops the app's store (its timers, its sheet), as when the shell dies; its files stay.</summary>
    public void CloseStore()
    {
        var store = Host.Services.Get<IStoreService>() as IDisposable;
        Host.Services.Remove<IStoreService>();
        store?.Dispose();
    }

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
