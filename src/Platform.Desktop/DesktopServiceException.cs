namespace Platform.Desktop;

/// <summary>A desktop service (over D-Bus) refused a request, failed, or stopped answering.</summary>
public sealed class DesktopServiceException : Exception
{
    public DesktopServiceException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The D-Bus error name when the service answered with an error, else null.</summary>
    public string? ErrorName => (InnerException as Tmds.DBus.Protocol.DBusErrorReplyException)?.ErrorName;
}
