namespace DevServer;

/// <summary>
/// One group of the server's endpoints (the URL request, the push-token service, the web
/// application, ...). The host installs every group in three stages, in this order:
/// <list type="number">
/// <item><see cref="UseBeforeFaults"/>: middleware that must see each request of the group as it
/// arrived, faulted or not (recording it);</item>
/// <item>the fault middleware;</item>
/// <item><see cref="UseAfterFaults"/>: middleware that serves content (static files);</item>
/// <item><see cref="MapEndpoints"/>: the routed endpoints.</item>
/// </list>
/// A new endpoint group is one class implementing this, added in <see cref="DevServerHost"/>.
/// </summary>
public interface IEndpointGroup
{
    void UseBeforeFaults(IApplicationBuilder app)
    {
    }

    void UseAfterFaults(IApplicationBuilder app)
    {
    }

    void MapEndpoints(IEndpointRouteBuilder endpoints);
}
