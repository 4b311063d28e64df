/*
 * Runs a dbus-daemon and ties its life to one object. The constructor is private, so an instance
 * comes from StartAsync, which writes the configuration, launches the daemon and builds the object
 * only once the daemon has printed its address. A failure after launch goes through the same
 * teardown as Dispose: stop the process, release its handle, delete the folder. The process is
 * stopped before the folder goes, because the folder holds its socket and configuration.
 */
using System.Diagnostics;
using System.Security;

namespace TestSupport;

/// <summary>
/// A session bus of its own: a <c>dbus-daemon</c> with a configuration in a temporary folder,
/// listening on a Unix socket there, with no activatable services (so no real desktop service
/// can be started behind a test's back). Dispose stops the daemon and removes the folder.
/// Plain class without test-framework dependencies, so other test projects can link it.
/// </summary>
public sealed class PrivateSessionBus : IAsyncDisposable, IDisposable
{
    private readonly Process _daemon;

    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        Folder = folder;
        Address = address;
    }

    /// <summary>The bus address clients connect to (as in DBUS_SESSION_BUS_ADDRESS).</summary>
    public string Address { get; }

    public string Folder { get; }

    /// <summary>
    /// Readable only until Dispose, since a disposed Process no longer has an Id and throws.
    /// </summary>
    public int ProcessId => _daemon.Id;

    public static async Task<PrivateSessionBus> StartAsync(TimeSpan? timeout = null)
    {
        string folder = Directory.CreateTempSubdirectory("dbus-").FullName;
        string socket = Path.Combine(folder, "bus");
        string services = Path.Combine(folder, "services");
        Directory.CreateDirectory(services);
        string config = Path.Combine(folder, "session.conf");
        // Both paths are XML-escaped because a temporary path may contain characters such as "&",
        // which would make the configuration malformed.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={SecurityElement.Escape(socket)}</listen>
              <auth>EXTERNAL</auth>
              <servicedir>{SecurityElement.Escape(services)}</servicedir>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);

        var start = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add($"--config-file={config}");
        // Without forking, the started process is the daemon itself, so ProcessId and the later
        // kill refer to the right process.
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address");

        Process daemon;
        try
        {
            daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        }
        catch
        {
            // No daemon exists yet, for example when the program is not on the PATH, so only the
            // folder needs removing.
            Directory.Delete(folder, recursive: true);
            throw;
        }

        // Reading starts before the wait for the address, so a full error pipe cannot block the
        // daemon, and the text is at hand for the failure message.
        var errors = daemon.StandardError.ReadToEndAsync();
        try
        {
            // The address line doubles as the readiness signal; with no timeout given, the wait
            // ends in a TimeoutException after 30 seconds.
            string? line = await daemon.StandardOutput.ReadLineAsync()
                .WaitAsync(timeout ?? TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            // A null line means the daemon closed its output, usually by exiting.
            if (string.IsNullOrWhiteSpace(line))
            {
                daemon.WaitForExit(5000);
                throw new InvalidOperationException($"dbus-daemon printed no address: {await errors.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false)}");
            }
            return new PrivateSessionBus(daemon, folder, line.Trim());
        }
        catch
        {
            Stop(daemon);
            daemon.Dispose();
            TryDelete(folder);
            throw;
        }
    }

    public void Dispose()
    {
        Stop(_daemon);
        _daemon.Dispose();
        TryDelete(Folder);
    }

    /// <summary>
    /// Completes synchronously, so the caller blocks while the daemon stops.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The process may end between the check and the kill, hence the catch. The wait is capped at
    /// 10 seconds.
    /// </summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// Deletion errors are swallowed so that they cannot replace the exception StartAsync is
    /// rethrowing; a folder already gone also counts as an IOException.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
