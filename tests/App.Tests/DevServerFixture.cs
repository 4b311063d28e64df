using DevServer;

/// <summary>
/// One operator development server on a free loopback port for a test class. It is started and
/// stopped on the thread pool, away from the engine's main-thread context that tests install.
/// </summary>
public sealed class DevServerFixture : IDisposable
{
    public DevServerFixture()
    {
        WebRoot = Path.Combine(Path.GetTempPath(), "tarne-tests", "web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WebRoot);
        Server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = WebRoot })).GetAwaiter().GetResult();
    }

    public string WebRoot { get; }
    public DevServerHost Server { get; }

    /// <summary>Forgets faults and recorded requests of earlier tests.</summary>
    public void Reset()
    {
        Server.Faults.Clear();
        Server.UrlRequests.Requests.Clear();
        Server.Tokens.Received.Clear();
    }

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(WebRoot, true); } catch (IOException) { }
    }
}
