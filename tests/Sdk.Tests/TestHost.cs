using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>
/// One run of the app process for the SDK stand-ins: an <see cref="AppProcess"/> with two empty
/// scenes and none of the app's, "Empty" loaded. Two hosts made one after the other on the same
/// folder are two runs of the same install.
/// </summary>
public class TestHost : AppProcess
{
    public TestHost(TestFolder? folder = null, string? device = null, string appName = "tarne") : base(new AppProcessOptions
    {
        Folder = folder,
        Device = device,
        AppName = appName,
        DisplayName = "Tarne",
        AppScenes = false,
        Scenes = scenes =>
        {
            scenes.Register("Empty", _ => { });
            scenes.Register("Other", _ => { });
        },
        StartScene = "Empty",
    })
    {
    }

    /// <summary>The system dialog layer's topmost open dialog, waiting for it to appear.</summary>
    public SystemDialogView WaitForDialog()
    {
        SystemDialogView? view = null;
        WaitFor(() => (view = SystemDialogLayer.Find()?.Topmost) != null, "a system dialog");
        return view!;
    }

    public int OpenDialogs => SystemDialogLayer.Find()?.Views.Count ?? 0;
}
