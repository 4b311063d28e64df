using System.Globalization;

namespace DevServer;

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The program's settings, from its arguments and environment. Arguments win over environment
/// variables; every option takes "--name value" or "--name=value".
/// </summary>
/// <param name="Options">The server's settings.</param>
/// <param name="ExitWithStdin">Stop when standard input closes (the parent that started the server is gone).</param>
/// <param name="ShowHelp">Only print the usage.</param>
/// <param name="UsesDevelopmentKey">No access key was given; the development key is in use.</param>
public sealed record CommandLine(DevServerOptions Options, bool ExitWithStdin, bool ShowHelp, bool UsesDevelopmentKey)
{
    /// <summary>Settings that are accepted but probably not what the developer meant; printed at start.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    public const string PortVariable = "DEVSERVER_PORT";
    public const string AccessKeyVariable = "TARN_ACCESS_KEY";

    /// <summary>The store's receipt key, the same variable the shell reads.</summary>
    public const string StoreKeyVariable = "TARNE_STORE_KEY";

    public const string Usage = """
        Usage: DevServer [--port <n>] [--web <folder>] [--url <address>] [--access-key-file <path>] [--exit-with-stdin]

          --port <n>                 port on 127.0.0.1 (0 = any free port); default $DEVSERVER_PORT, else 8787
          --web <folder>             the web application served under /game/; default the repository's web/
          --url <address>            the web application's address the URL request answers ("api"), for one
                                     a local dev server such as http://localhost:5173/; default the /game/ above
          --access-key-file <path>   file holding the push-token access key; default $TARN_ACCESS_KEY,
                                     else a development key
          --exit-with-stdin          stop when standard input closes
        """;

    /// <exception cref="CommandLineException">An unknown option, a missing or bad value, an unreadable key file.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        string? port = null, web = null, url = null, keyFile = null;
        var exitWithStdin = false;
        var help = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new CommandLineException($"{arg} needs a value"));

            switch (arg)
            {
                case "--port": port = Value(); break;
                case "--web": web = Value(); break;
                case "--url": url = Value(); break;
                case "--access-key-file": keyFile = Value(); break;
                case "--exit-with-stdin": exitWithStdin = true; break;
                case "--help" or "-h": help = true; break;
                default: throw new CommandLineException($"unknown argument \"{args[i]}\"");
            }
        }

        var warnings = new List<string>();
        var options = new DevServerOptions
        {
            Port = port is not null ? ReadPort(port, "--port")
                : environment(PortVariable) is { Length: > 0 } envPort ? ReadPort(envPort, PortVariable)
                : DevServerOptions.DefaultPort,
            WebRoot = web,
            ApiAddress = url is null ? null : ReadWebAddress(url, warnings),
            AccessKey = keyFile is not null ? ReadKeyFile(keyFile) : environment(AccessKeyVariable) is { Length: > 0 } key ? key : null,
            StoreKey = environment(StoreKeyVariable) is { Length: > 0 } storeKey ? storeKey : null,
        };
        return new CommandLine(options, exitWithStdin, help, options.AccessKey is null) { Warnings = warnings };
    }

    /// <summary>
    /// The address given with --url, normalised ("http://localhost:5173" becomes ".../"). The shell
    /// opens it with "?&lt;seconds&gt;" appended and reloads it with "mypage" appended, so it must be an
    /// absolute http or https address without query, fragment or user name; a path that does not end
    /// with "/" is taken, with a warning about the "mypage" reload.
    /// </summary>
    private static string ReadWebAddress(string text, List<string> warnings)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new CommandLineException($"--url must be an absolute http or https address such as http://localhost:5173/, not \"{text}\"");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || text.Contains('?') || text.Contains('#'))
            throw new CommandLineException($"--url must have no query or fragment (the shell appends \"?<seconds>\"), not \"{text}\"");
        if (uri.UserInfo.Length > 0)
            throw new CommandLineException($"--url must not carry a user name or password: \"{text}\"");
        var address = uri.AbsoluteUri;
        if (!address.EndsWith('/'))
            warnings.Add($"--url {address} does not end with \"/\": the shell's reload after a page crash opens {address}mypage");
        return address;
    }

    private static int ReadPort(string text, string source) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new CommandLineException($"{source} must be a port number from 0 to 65535, not \"{text}\"");

    private static string ReadKeyFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"cannot read the access key file {path}: {e.Message}");
        }
        var key = text.Trim();
        return key.Length > 0 ? key : throw new CommandLineException($"the access key file {path} is empty");
    }
}
