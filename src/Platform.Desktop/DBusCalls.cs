using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>One D-Bus method call with a time limit, its failures turned into <see cref="DesktopServiceException"/>s that name the service.</summary>
internal static class DBusCalls
{
    public static async Task<T> CallAsync<T>(string service, string member, Task<T> call, TimeSpan timeout)
    {
        try
        {
            return await call.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            throw new DesktopServiceException($"The {service} did not answer {member} within {timeout.TotalSeconds:0.#} s.", e);
        }
        catch (DBusErrorReplyException e)
        {
            throw new DesktopServiceException($"The {service} refused {member}: {e.ErrorName}: {e.ErrorMessage}", e);
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            throw new DesktopServiceException($"{member} failed: the session bus connection is gone ({e.Message}).", e);
        }
    }

    /// <summary>A call without a reply value, as a task of true for <see cref="CallAsync{T}"/>.</summary>
    public static async Task<bool> Completed(Task call)
    {
        await call.ConfigureAwait(false);
        return true;
    }
}
