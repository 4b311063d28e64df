using App;
using App.Common.Action;
using App.Common.Util;
using Engine;

namespace Sdk.Tests;

/// <summary>
/// A run of the app for the App-side actions: the engine host of <see cref="TestHost"/> with the
/// app's resources, an empty key-value store read from the install's folder, the language table,
/// and every page callback captured (there is no page: actions run without a web view).
/// </summary>
public sealed class AppHost : TestHost
{
    private readonly List<string> _callbacks = new();

    public AppHost(TestFolder? folder = null, string? device = null) : base(folder, device, AppScenes.AppName)
    {
        AppScenes.RegisterResources();
        StartKeyValueStore();
        ActionCallback.onCallback = line => { lock (_callbacks) _callbacks.Add(line); };
        App.Common.UI.LanguageTemplates.LanguageManager().Instantiate().Init();
    }

    /// <summary>
    /// The store as a new process has it: read from the install's file when there is one, else
    /// empty (an empty file deleted through the store empties it, leaving no file behind).
    /// </summary>
    private void StartKeyValueStore()
    {
        var file = Path.Combine(DataDir, "user.txt");
        if (File.Exists(file))
        {
            CustomPlayerPrefs.Load();
            return;
        }
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(file, []);
        CustomPlayerPrefs.Delete();
    }

    /// <summary>Script lines sent to the page, in order.</summary>
    public IReadOnlyList<string> Callbacks { get { lock (_callbacks) return _callbacks.ToArray(); } }

    /// <summary>Runs a bridge request as the web view host would hand it over.</summary>
    public void Request(string json) => ActionRunner.Run(json, null);

    public static string Text(string key) => LanguageManager.Instance.GetText(key);

    public override void Dispose() => base.Dispose();
}
