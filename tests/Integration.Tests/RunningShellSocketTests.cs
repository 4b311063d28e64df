using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Platform.Desktop;

/// <summary>
/// The real shell, its page up, and links written straight into its single-instance socket as any
/// process of the user could: the page gets the links of the app's scheme and nothing else, a
/// burst costs a bounded number of waiting links, each kind of refusal is one line in the log,
/// and the player's files and folders are private to the player.
/// </summary>
public class RunningShellSocketTests
{
    private static byte[] Framed(byte[] payload)
    {
        var message = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(message, (uint)payload.Length);
        payload.CopyTo(message, 4);
        return message;
    }

    private static byte[] Framed(string text) => Framed(Encoding.UTF8.GetBytes(text));

    private static int Send(string socketPath, byte[] message)
    {
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        try
        {
            client.Send(message);
            client.Shutdown(SocketShutdown.Send);
            client.ReceiveTimeout = 30_000;
            var answer = new byte[1];
            return client.Receive(answer) == 1 ? answer[0] : -1;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
        {
            return -1;
        }
    }

    /// <summary>Each kind of link, sent five times; what the running shell answers; whether the page may see it.</summary>
    public static TheoryData<string, byte[], int> Kinds => new()
    {
        { "tarne: link", Framed("tarne://probe?kind=ok"), SingleInstance.AckByte },
        { "javascript:", Framed("javascript:window.nativeBridge.probe({kind:'js'})"), SingleInstance.RefusedByte },
        { "http: naming a page method", Framed("http://onGetPlayerPrefs/?key=player_code"), SingleInstance.RefusedByte },
        { "oversize", Framed(Encoding.UTF8.GetBytes("tarne://probe?kind=big&p=" + new string('x', SingleInstance.MaxMessageBytes))), -1 },
        { "binary garbage", Framed(new byte[] { 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x80 }), -1 },
    };

    [Fact]
    public void Only_links_of_the_apps_scheme_reach_the_page_and_each_kind_of_refusal_is_one_line()
    {
        using var shell = new RealShell();
        var socket = Path.Combine(shell.RuntimeFolder, SingleInstance.SocketFileName);
        foreach (var row in Kinds)
        {
            var (kind, message, answer) = ((string)row[0], (byte[])row[1], (int)row[2]);
            for (var i = 0; i < 5; i++)
                Assert.True(answer == Send(socket, message), $"{kind}: answer to message {i}");
        }

        shell.WaitFor(() => shell.Calls().Count(c => c.Name == "probe") == 5, "the five links of the app's scheme to reach the page");

        // A burst from 8 senders at once: the shell takes what it has room for and refuses the rest.
        var answers = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 8, sender =>
        {
            for (var i = sender; i < 400; i += 8) answers.Add(Send(socket, Framed($"tarne://burst?n={i}")));
        });
        var taken = answers.Count(a => a == SingleInstance.AckByte);
        Console.WriteLine($"burst of 400 links through the socket: {taken} taken, {answers.Count(a => a == SingleInstance.RefusedByte)} refused");
        Assert.InRange(taken, SingleInstance.MaxPendingLinks, 400);
        Assert.Equal(400, answers.Count(a => a == SingleInstance.AckByte || a == SingleInstance.RefusedByte));

        Assert.True(shell.SecondStart("tarne://probe?kind=last") == 0, shell.LastSecondStart);
        shell.WaitFor(() => shell.Calls().Any(c => c.Name == "probe" && c.Arg.GetProperty("kind").GetString() == "last"), "the last link to reach the page");
        shell.WaitFor(() => shell.Calls().Count(c => c.Name == "burst") == taken, "every link taken from the burst to reach the page");

        var calls = shell.Calls();
        // Five of the app's own links, once each; nothing of the refused kinds.
        Assert.Equal(5, calls.Count(c => c.Name == "probe" && c.Arg.GetProperty("kind").GetString() == "ok"));
        Assert.DoesNotContain(calls, c => c.Name == "probe" && c.Arg.GetProperty("kind").GetString() is "js" or "big");
        Assert.DoesNotContain(calls, c => c.Name.Equals("ongetplayerprefs", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(taken, calls.Where(c => c.Name == "burst").Select(c => c.Arg.GetProperty("n").GetString()).Distinct().Count());

        // One line per kind of refusal, not one per message (the repeats are summed up later).
        var lines = shell.LogLines();
        Assert.Single(lines, l => l.Contains("Refused a link") && l.Contains("must begin with"));
        Assert.Single(lines, l => l.Contains("Dropped a message of") && l.Contains("a link must be 1 to"));
        Assert.Single(lines, l => l.Contains("Dropped a message of") && l.Contains("not valid UTF-8"));
        Assert.True(lines.Count(l => l.Contains("links already wait")) <= 1);
    }

    [Fact]
    public void The_player_code_file_the_log_and_their_folders_are_the_players_alone()
    {
        using var shell = RealShell.StartAfter(s =>
        {
            // Folders an earlier version left open to everybody.
            File.SetUnixFileMode(s.DataDir, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(s.StateDir, (UnixFileMode)0x1ED);
        });
        Assert.True(shell.SecondStart("tarne://sendcode?code=P-600") == 0, shell.LastSecondStart);
        var userFile = Path.Combine(shell.DataDir, "user.txt");
        shell.WaitFor(() => File.Exists(userFile), "the player code to be saved");

        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(shell.DataDir));
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(shell.StateDir));
        Assert.Equal((UnixFileMode)0x180, File.GetUnixFileMode(userFile));
        Assert.Equal((UnixFileMode)0x180, File.GetUnixFileMode(Path.Combine(shell.StateDir, "shell.log")));
    }
}
