using DevServer;

namespace TestSupport;

/// <summary>
/// One operator development server on a free loopback port for a test class or collection,
/// serving a temporary web root. It is started and stopped on the thread pool, away from the
/// engine's main-thread context that tests install.
/// </summary>
public class DevServerFixture : IDisposable
{
    public DevServerFixture() : this(accessKey: null) { }

    /// <summary>A server that takes push tokens only with <paramref name="accessKey"/> (null: without a key).</summary>
    protected DevServerFixture(string? accessKey)
    {
        WebRoot = Path.Combine(TestFolder.TempBase, "web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WebRoot);
        Server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = WebRoot, AccessKey = accessKey }))
            .GetAwaiter().GetResult();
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

    public virtual void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(WebRoot, true); } catch (IOException) { }
    }
}
