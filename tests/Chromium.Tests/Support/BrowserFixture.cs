/*
 * Gives a test class one running browser and one page server, and a separate view for each caller
 * of OpenAsync. xUnit awaits InitializeAsync before the class's first test and DisposeAsync after
 * its last, so Browser and Server are set whenever a test runs. Profiles names and removes
 * temporary profile folders.
 */
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests.Support;

/// <summary>One headless Chromium with a throw-away profile and a page server, shared by a test class.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "chromium-tests-" + Guid.NewGuid().ToString("N"));

    public ChromiumBrowser Browser { get; private set; } = null!;
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile });
    }

    public async Task DisposeAsync()
    {
        // The browser is closed before its profile is deleted, since it uses the files there while
        // running.
        await Browser.DisposeAsync();
        await Server.DisposeAsync();
        Profiles.Delete(_profile);
    }

    /// <summary>A new view with its event recorder; dispose both with <c>await using</c>.</summary>
    public async Task<RecordedView> OpenAsync(ViewOptions? options = null)
    {
        var view = await Browser.CreateViewAsync(options ?? new ViewOptions());
        return new RecordedView(view);
    }
}

public static class Profiles
{
    public static string NewPath() => Path.Combine(Path.GetTempPath(), "chromium-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tries up to five times, 200 ms after each IOException, as files can stay in use briefly.
    /// After the fifth it returns without an error and the folder remains.
    /// </summary>
    public static void Delete(string path)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(path))
                    Directory.Delete(path, recursive: true);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(200);
            }
        }
    }
}
