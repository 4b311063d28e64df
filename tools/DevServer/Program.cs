/*
 * Parses the arguments, starts the host and keeps it running until a signal or, on request, the
 * end of standard input completes the shared `stop` source. Control then leaves the `await using`
 * block, which disposes the host before the process returns 0. Rejected arguments return 2 before
 * anything is started, and a start that fails with one of the caught exception types returns 1.
 */
using System.Runtime.InteropServices;
using DevServer;
using Microsoft.Extensions.Logging.Console;

// The development server as a program. Its one line on standard output, printed once it
// accepts connections, tells a parent process the port; everything else goes to standard error.

CommandLine commandLine;
try
{
    commandLine = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"DevServer: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (commandLine.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var options = commandLine.Options;
// The Trace threshold sends log lines of every level to standard error, so none can mix with the
// line a parent process reads.
options.ConfigureLogging = logging => logging
    .AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss.fff ";
    })
    .AddFilter("Microsoft", LogLevel.Warning)
    .Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Trace);

DevServerHost host;
try
{
    host = await DevServerHost.StartAsync(options);
}
catch (Exception e) when (e is IOException or DirectoryNotFoundException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"DevServer: cannot start: {e.Message}");
    return 1;
}

await using (host)
{
    // Asynchronous continuations keep the host's shutdown from running inside the signal handler
    // that completes the source.
    var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    void OnSignal(PosixSignalContext context)
    {
        // Without this the signal's default action would end the process before the host is
        // disposed.
        context.Cancel = true;
        // A second signal, or input ending as well, finds the source already completed;
        // TrySetResult then does nothing where SetResult would throw.
        stop.TrySetResult();
    }
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    // Not awaited, because the read may still be pending when a signal stops the server.
    if (commandLine.ExitWithStdin) _ = Task.Run(() => WaitForEndOfInputAsync(stop));

    if (commandLine.UsesDevelopmentKey)
        Console.Error.WriteLine("DevServer: no access key given (TARN_ACCESS_KEY or --access-key-file); the development key is in use");
    Console.Error.WriteLine($"DevServer: serving {host.WebApp.WebRoot} at {host.GameAddress}");
    if (options.ApiAddress is not null)
        Console.Error.WriteLine($"DevServer: the URL request at {host.UrlRequestAddress} answers {options.ApiAddress}");
    foreach (var warning in commandLine.Warnings) Console.Error.WriteLine($"DevServer: warning: {warning}");
    try
    {
        // Written after the handlers are registered, so a parent may signal as soon as it reads
        // this.
        Console.Out.WriteLine($"DevServer listening on {host.BaseAddress}");
        Console.Out.Flush();
    }
    catch (IOException)
    {
        // Nobody reads standard output any more; the server runs on regardless.
    }

    await stop.Task;
}
return 0;

static async Task WaitForEndOfInputAsync(TaskCompletionSource stop)
{
    try
    {
        await using var input = Console.OpenStandardInput();
        var buffer = new byte[256];
        // Input content is discarded; only a read of 0 bytes, the end of the stream, matters.
        while (await input.ReadAsync(buffer) > 0)
        {
        }
    }
    catch (IOException)
    {
        // A broken input counts as closed.
    }
    stop.TrySetResult();
}
