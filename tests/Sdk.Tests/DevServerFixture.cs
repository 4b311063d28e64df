using App.Common.Util;
using DevServer;

namespace Sdk.Tests;

/// <summary>
/// The operator development server on a free loopback port, shared by the tests of the
/// "dev server" collection. The push-token address and access key reach the app through its
/// settings (environment), set before anything reads them; a settings file of the machine's user
/// is kept out of the way.
/// </summary>
public sealed class DevServerFixture : IDisposable
{
    public const string AccessKey = "SdkTests0Access0Key0000000000000";

    public DevServerFixture()
    {
        WebRoot = Path.Combine(Path.GetTempPath(), "tarne-sdk-tests", "web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WebRoot);
        Server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = WebRoot, AccessKey = AccessKey }))
            .GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable("TARNE_TARN_API_URL", Server.TokenAddress.ToString());
        Environment.SetEnvironmentVariable("TARNE_TARN_ACCESS_KEY", AccessKey);
        Settings.FilePath = Path.Combine(WebRoot, "no-settings.json");
        Settings.Reload();
    }

    public string WebRoot { get; }
    public DevServerHost Server { get; }

    public void Reset()
    {
        Server.Faults.Clear();
        Server.Tokens.Received.Clear();
    }

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(WebRoot, true); } catch (IOException) { }
    }
}

[CollectionDefinition("dev server")]
public sealed class DevServerCollection : ICollectionFixture<DevServerFixture>;
