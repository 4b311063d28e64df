using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop;

public enum UrlOpenStatus
{
    /// <summary>The opener was started with the address; what it does with it is the desktop's business.</summary>
    Opened,
    /// <summary>The address is not one the app may hand to the system; nothing was started.</summary>
    Refused,
    /// <summary>The opener command is not installed.</summary>
    OpenerMissing,
    /// <summary>The opener exists but could not be started.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="UrlOpener.Open(string)"/>; <see cref="Reason"/> is a sentence for the log.</summary>
public sealed record UrlOpenResult(UrlOpenStatus Status, string? Reason)
{
    public bool Opened => Status == UrlOpenStatus.Opened;
}

/// <summary>
/// Hands a web or mail address to the desktop (<c>xdg-open</c>), which picks the browser or mail
/// program. Only absolute <c>http</c>, <c>https</c> and <c>mailto</c> addresses are passed on: a page
/// must not be able to make the system open local files, scripts or other schemes. The address
/// is one element of the argument list of a directly started process; no shell ever sees it.
/// The opener is not waited for.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>The command <see cref="Open(string)"/> runs; a name looked up on PATH or a full path.</summary>
    public static string OpenerCommand { get; set; } = "xdg-open";

    /// <summary>Opens <paramref name="url"/> with <see cref="OpenerCommand"/>.</summary>
    public static UrlOpenResult Open(string? url) => Open(url, OpenerCommand);

    /// <summary>Opens <paramref name="url"/> with the given opener command, started as <c>opener url</c>.</summary>
    public static UrlOpenResult Open(string? url, string openerCommand)
    {
        ArgumentException.ThrowIfNullOrEmpty(openerCommand);
        string? refusal = Check(url, out string address);
        if (refusal is not null)
            return new UrlOpenResult(UrlOpenStatus.Refused, refusal);

        var start = new ProcessStartInfo(openerCommand)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);

        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            // Disposing on exit releases the handle once the runtime has reaped the child.
            process.Exited += (_, _) => process.Dispose();
            if (!process.Start())
            {
                process.Dispose();
                return new UrlOpenResult(UrlOpenStatus.Failed, $"'{openerCommand}' did not start.");
            }
            return new UrlOpenResult(UrlOpenStatus.Opened, null);
        }
        catch (Win32Exception e) when (e.NativeErrorCode == 2)
        {
            return new UrlOpenResult(UrlOpenStatus.OpenerMissing,
                $"'{openerCommand}' was not found; install xdg-utils to open addresses outside the app.");
        }
        catch (Win32Exception e)
        {
            return new UrlOpenResult(UrlOpenStatus.Failed, $"'{openerCommand}' could not be started: {e.Message}");
        }
    }

    /// <summary>Null when <paramref name="url"/> may be opened (trimmed into <paramref name="address"/>), else why not.</summary>
    internal static string? Check(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url))
            return "The address is empty.";
        address = url.Trim();
        if (address.Any(char.IsControl))
            return "The address contains control characters.";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !address.Contains(':'))
            return $"'{Shorten(address)}' is not an absolute address.";
        if (!AllowedSchemes.Contains(uri.Scheme))
            return $"Addresses of the scheme '{uri.Scheme}' are not opened; only http, https and mailto are.";
        // The scheme Uri saw must be the one the opener will see at the start of the text.
        if (!address.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return $"'{Shorten(address)}' is not an absolute address.";
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
            return $"'{Shorten(address)}' has no host.";
        if (uri.Scheme == "mailto" && address.Length <= "mailto:".Length)
            return "The mail address is empty.";
        return null;
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
