/*
 * Exercises SingleInstance over real lock files and Unix sockets in a temporary runtime folder.
 * Acquire makes an instance that is primary or not, Forward sends a link to the primary as a later
 * start would, and LinkLog gathers what the primary delivers. Other tests bypass Forward and write
 * raw bytes to the socket, framed by Message and BigEndian as a four-byte big-endian length
 * followed by UTF-8 text. Links leave the primary either through the LinkReceived event or through
 * TakeLinks, and tests that count waiting links attach no listener. Some tests run flock, chown or
 * dbus-daemon as separate processes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

public sealed class SingleInstanceTests : IDisposable
{
    private const string App = "tarune";
    private readonly TempFolder _runtime = new("si-");
    /// <summary>
    /// Filled by Acquire and released in Dispose. Several tests dispose an instance themselves as
    /// well, so SingleInstance.Dispose has to bear a second call.
    /// </summary>
    private readonly List<IDisposable> _instances = new();

    public void Dispose()
    {
        // Instances go first, because their lock file and socket lie inside the runtime folder.
        foreach (var instance in _instances)
            instance.Dispose();
        _runtime.Dispose();
    }

    private SingleInstance Acquire()
    {
        var instance = SingleInstance.Acquire(_runtime.Path, App);
        _instances.Add(instance);
        return instance;
    }

    /// <summary>
    /// True means the primary acknowledged the link. A missing listener, a refusal and a wrong
    /// answer all come back as false, so tests that must tell these apart use ForwardAsync or raw
    /// bytes.
    /// </summary>
    private bool Forward(string link) => SingleInstance.TryForward(_runtime.Path, App, link, Waits.Long);

    /// <summary>Collects links; <see cref="NextAsync"/> waits for the next one.</summary>
    private sealed class LinkLog
    {
        /// <summary>
        /// Links arrive on the primary's thread and are read by the test, so a channel carries them
        /// across. Being unbounded, it accepts each TryWrite and never holds up delivery.
        /// </summary>
        private readonly System.Threading.Channels.Channel<string> _links = System.Threading.Channels.Channel.CreateUnbounded<string>();
        public readonly List<int> Threads = new();

        public void Attach(SingleInstance instance) => instance.LinkReceived += link =>
        {
            // The thread id is stored before the link is published, so a test that has received a
            // link also finds the id of the thread that delivered it.
            lock (Threads)
                Threads.Add(Environment.CurrentManagedThreadId);
            _links.Writer.TryWrite(link);
        };

        public async Task<string> NextAsync() => await _links.Reader.ReadAsync().AsTask().WaitAsync(Waits.Long);

        /// <summary>
        /// Links delivered but not yet read; zero after the expected reads means no extra copy has
        /// arrived so far.
        /// </summary>
        public int Pending => _links.Reader.Count;
    }

    [Fact]
    public void The_first_is_primary_and_a_second_is_not_while_the_first_lives()
    {
        var first = Acquire();
        var second = Acquire();

        Assert.True(first.IsPrimary);
        Assert.False(second.IsPrimary);

        // The second instance is still undisposed when the third is acquired, so this also shows
        // that a non-primary holds nothing that blocks a successor.
        first.Dispose();
        Assert.False(File.Exists(first.SocketPath));
        Assert.True(Acquire().IsPrimary);
    }

    [Fact]
    public void Another_process_finds_the_instance_lock_held_until_the_primary_is_disposed()
    {
        var primary = Acquire();
        string lockFile = Path.Combine(primary.Folder, SingleInstance.LockFileName);

        // With these options flock exits with 1 at once if the lock is taken; otherwise it runs
        // "true" and exits with 0. Being another process, it sees the lock as a second start of
        // the program would.
        Assert.Equal(1, ExitCode("flock", "--nonblock", "--conflict-exit-code", "1", lockFile, "true"));
        primary.Dispose();
        Assert.Equal(0, ExitCode("flock", "--nonblock", "--conflict-exit-code", "1", lockFile, "true"));
    }

    [Theory]
    [InlineData("tarune://open?page=event&id=42")]
    [InlineData("tarune://ガチャ/開始?名前=タルネ&emoji=🎉")]
    [InlineData("tarune://x?q=\"quoted\" spaced;semi\nnew line")]
    public async Task A_forwarded_link_reaches_the_primary_once_and_intact(string link)
    {
        var primary = Acquire();
        var log = new LinkLog();
        log.Attach(primary);

        Assert.True(Forward(link));
        Assert.True(Forward("tarune://after"));

        Assert.Equal(link, await log.NextAsync());
        // Had the first link been delivered twice, the copy would come before this one.
        Assert.Equal("tarune://after", await log.NextAsync());
        Assert.Equal(0, log.Pending);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
    }

    [Fact]
    public async Task Links_that_arrive_before_anyone_listens_go_to_the_first_listener()
    {
        var primary = Acquire();

        // The forward succeeds with no handler attached: the primary acknowledges the link when it
        // has stored it, not when someone has handled it.
        Assert.True(Forward("tarune://early-1"));
        Assert.True(Forward("tarune://early-2"));
        var log = new LinkLog();
        log.Attach(primary);

        Assert.Equal("tarune://early-1", await log.NextAsync());
        Assert.Equal("tarune://early-2", await log.NextAsync());
    }

    [Fact]
    public void The_instance_folder_is_created_private()
    {
        var primary = Acquire();

        Assert.Equal(Path.Combine(_runtime.Path, App), primary.Folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(primary.Folder));
    }

    [Fact]
    public void An_existing_folder_of_ours_with_group_or_other_access_is_made_private()
    {
        string folder = _runtime.Combine(App);
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); // 0755

        Assert.True(Acquire().IsPrimary);
        // 0b111_000_000 is 0700: the owner's three bits stay and the five group and other bits set
        // above are gone.
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void A_folder_owned_by_another_user_is_refused()
    {
        string runtime = _runtime.Path, app = App;
        // Only root can give a folder away, so root hands a fresh one to user 65534. Anyone else
        // points at "/" plus "tmp", which resolves to /tmp.
        if (Posix.IsRoot)
        {
            string folder = _runtime.Combine(App);
            Directory.CreateDirectory(folder);
            Run("chown", "65534", folder);
        }
        else
        {
            // /tmp belongs to root: the same situation for an ordinary user.
            runtime = "/";
            app = "tmp";
        }

        var error = Assert.Throws<UnauthorizedAccessException>(() => SingleInstance.Acquire(runtime, app));
        Assert.Contains("owned by user id", error.Message);
        // Same folder, different contract: Acquire throws, while TryForward reports the refusal as
        // false.
        Assert.False(SingleInstance.TryForward(runtime, app, "tarune://x", TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_symbolic_link_in_place_of_the_folder_is_refused()
    {
        // The target is an ordinary folder of the same user, so ownership cannot cause the
        // refusal; the link itself must.
        string target = _runtime.Combine("elsewhere");
        Directory.CreateDirectory(target);
        File.CreateSymbolicLink(_runtime.Combine(App), target);

        var error = Assert.Throws<UnauthorizedAccessException>(() => Acquire());
        Assert.Contains("symbolic link", error.Message);
    }

    [Fact]
    public async Task A_stale_socket_left_by_a_dead_process_is_replaced()
    {
        string folder = _runtime.Combine(App);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string socketPath = Path.Combine(folder, SingleInstance.SocketFileName);
        // What a killed primary leaves: the socket file, with nothing listening on it. Any
        // listening process killed outright does that; dbus-daemon is at hand.
        await LeaveStaleSocketAsync(socketPath);
        Assert.True(File.Exists(socketPath));
        // The socket file exists but nothing accepts on it, so connecting fails and the link
        // counts as not delivered.
        Assert.False(Forward("tarune://lost"));

        var primary = Acquire();
        var log = new LinkLog();
        log.Attach(primary);

        Assert.True(primary.IsPrimary);
        Assert.True(Forward("tarune://after-crash"));
        Assert.Equal("tarune://after-crash", await log.NextAsync());
    }

    /// <summary>
    /// Each case breaks the frame in one way. "cut short" announces 100 bytes and sends 13, "not
    /// UTF-8" has a correct length of 4 but undecodable bytes, and "huge length" is FF FF FF FF,
    /// which would be -1 if read as a signed int. "half a header" ends after two of the four length
    /// bytes.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedMessages => new()
    {
        { "over 64 KiB", Message(BigEndian(SingleInstance.MaxMessageBytes + 1), new byte[1024]) },
        { "huge length", Message(BigEndian(uint.MaxValue)) },
        { "zero length", Message(BigEndian(0)) },
        { "not UTF-8", Message(BigEndian(4), [0xC3, 0x28, 0xFF, 0xFE]) },
        { "cut short", Message(BigEndian(100), Encoding.UTF8.GetBytes("tarune://half")) },
        { "half a header", [0, 0] },
    };

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public async Task A_malformed_message_is_dropped_without_acknowledgement_and_the_primary_keeps_working(string what, byte[] bytes)
    {
        var primary = Acquire();
        var log = new LinkLog();
        log.Attach(primary);
        var diagnostics = new System.Collections.Concurrent.ConcurrentQueue<string>();
        primary.Diagnostic += diagnostics.Enqueue;

        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            await client.ConnectAsync(new UnixDomainSocketEndPoint(primary.SocketPath));
            int read;
            try
            {
                await client.SendAsync(bytes, SocketFlags.None);
                // Ending the sending side tells the primary that no more bytes will come. Without
                // it, the short cases would leave the primary waiting for the rest until its read
                // timeout.
                client.Shutdown(SocketShutdown.Send);
                // Zero bytes received means the connection was closed without an answer; an
                // acknowledgement would make this 1.
                read = await client.ReceiveAsync(new byte[1], SocketFlags.None).WaitAsync(Waits.Long);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown)
            {
                read = 0; // closed on us with our bytes unread: no answer either
            }
            Assert.True(read == 0, $"{what}: the primary answered a malformed message");
        }

        Assert.True(Forward("tarune://good"));
        Assert.Equal("tarune://good", await log.NextAsync());
        Assert.Equal(0, log.Pending);
        Assert.Single(diagnostics, d => d.StartsWith("Dropped"));
    }

    [Fact]
    public async Task A_client_that_never_sends_does_not_hold_up_the_next()
    {
        var primary = Acquire();
        // The stalled client outlives the forward below: only serving clients side by side lets it through.
        primary.ClientReadTimeout = TimeSpan.FromHours(1);
        var log = new LinkLog();
        log.Attach(primary);

        using var stalled = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await stalled.ConnectAsync(new UnixDomainSocketEndPoint(primary.SocketPath));
        // The header promises ten bytes that are not sent, so this connection stays in the middle
        // of a message.
        await stalled.SendAsync(BigEndian(10), SocketFlags.None);

        Assert.True(Forward("tarune://while-stalled"));
        Assert.Equal("tarune://while-stalled", await log.NextAsync());
    }

    [Fact]
    public async Task A_link_of_exactly_64_KiB_is_taken_and_one_byte_more_is_not_sent()
    {
        var primary = Acquire();
        var log = new LinkLog();
        log.Attach(primary);
        // The prefix takes 9 bytes and 'あ' takes 3 in UTF-8, with 'x' filling the remainder. For a
        // limit of 65,536: 65,527 / 3 gives 21,842 characters with 1 left over, so 9 + 65,526 + 1
        // meets the limit exactly. Counting characters instead of bytes would let far too much
        // through.
        string largest = "tarune://" + new string('あ', (SingleInstance.MaxMessageBytes - 9) / 3) + new string('x', (SingleInstance.MaxMessageBytes - 9) % 3);
        Assert.Equal(SingleInstance.MaxMessageBytes, Encoding.UTF8.GetByteCount(largest));

        Assert.False(Forward(largest + "x"));
        Assert.True(Forward(largest));

        Assert.Equal(largest, await log.NextAsync());
        Assert.Equal(0, log.Pending);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("lone surrogate")]
    public async Task A_link_that_is_not_text_is_not_sent(string what)
    {
        // Built here: a lone surrogate does not survive the trip through test-case data.
        string link = what == "empty" ? "" : "tarune://" + '\ud800' + "lone-surrogate";
        var primary = Acquire();
        var log = new LinkLog();
        log.Attach(primary);

        Assert.False(Forward(link));
        Assert.True(Forward("tarune://next"));
        // Had the unsendable link slipped through, it would be read here first, since links are
        // delivered in order.
        Assert.Equal("tarune://next", await log.NextAsync());
    }

    [Theory]
    [InlineData("closes without an answer")]
    [InlineData("answers another byte")]
    public async Task Forwarding_fails_when_the_listener_does_not_acknowledge(string behaviour)
    {
        string folder = _runtime.Combine(App);
        PrivateFolder.Ensure(folder);
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder, SingleInstance.SocketFileName)));
        listener.Listen();
        // Plays the primary by hand: it accepts one connection, reads from it so that the sender
        // gets as far as waiting for its answer, then closes with or without a byte that is not
        // the acknowledgement.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptAsync();
            var header = new byte[4];
            await client.ReceiveAsync(header, SocketFlags.None);
            if (behaviour == "answers another byte")
                await client.SendAsync(new byte[] { 0x15 }, SocketFlags.None);
            client.Shutdown(SocketShutdown.Both);
        });

        Assert.False(Forward("tarune://unacknowledged"));
        // Awaiting the task brings out an exception in the hand-made listener, which would
        // otherwise pass for the expected failure to forward.
        await serve.WaitAsync(Waits.Long);
    }

    [Fact]
    public void Forwarding_without_a_running_instance_fails()
    {
        Assert.False(Forward("tarune://nobody"));

        Acquire().Dispose();
        Assert.False(Forward("tarune://nobody-after-exit"));
    }

    [Fact]
    public async Task A_throwing_handler_is_reported_and_does_not_stop_delivery()
    {
        var primary = Acquire();
        var diagnostics = new System.Collections.Concurrent.ConcurrentQueue<string>();
        primary.Diagnostic += diagnostics.Enqueue;
        // Attached before the log, so it runs first. A plain event call would stop at the
        // exception and the log would miss "boom"; the test therefore requires that each handler
        // is called on its own.
        primary.LinkReceived += link =>
        {
            if (link.EndsWith("boom"))
                throw new InvalidOperationException("listener bug");
        };
        var log = new LinkLog();
        log.Attach(primary);

        Assert.True(Forward("tarune://boom"));
        Assert.True(Forward("tarune://fine"));

        Assert.Equal("tarune://boom", await log.NextAsync());
        Assert.Equal("tarune://fine", await log.NextAsync());
        Assert.Contains(diagnostics, d => d.Contains("listener bug"));
    }

    [Fact]
    public void Without_a_runtime_directory_the_folder_is_in_tmp_named_by_user()
    {
        // With no runtime directory the folder moves to the shared temp directory, where the user
        // id in its name keeps users apart, e.g. tarune-1000. Under a runtime directory the bare
        // name is enough.
        Assert.Equal(Path.Combine(Path.GetTempPath(), $"{App}-{Posix.EffectiveUserId}"), SingleInstance.ResolveFolder(null, App));
        Assert.Equal(Path.Combine("/run/user/1000", App), SingleInstance.ResolveFolder("/run/user/1000", App));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void App_names_that_are_no_folder_name_are_refused(string app)
    {
        Assert.ThrowsAny<ArgumentException>(() => SingleInstance.Acquire(_runtime.Path, app));
    }

    /// <summary>A scheme check as the shell makes it: only links of the app's own scheme are taken.</summary>
    private static string? OwnScheme(string link) =>
        link.StartsWith(App + ":", StringComparison.OrdinalIgnoreCase) ? null : "not a " + App + ": link";

    /// <summary>Sends raw bytes as one connection and returns the one-byte answer, or -1 for none.</summary>
    private static async Task<int> SendRawAsync(string socketPath, byte[] bytes)
    {
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await client.ConnectAsync(new UnixDomainSocketEndPoint(socketPath));
        try
        {
            await client.SendAsync(bytes, SocketFlags.None);
            client.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            // A normal close gives 0 bytes and so -1, which cannot be confused with an answer, as
            // a byte lies between 0 and 255.
            return await client.ReceiveAsync(answer, SocketFlags.None).WaitAsync(Waits.Long) == 1 ? answer[0] : -1;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown)
        {
            return -1;
        }
    }

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, so it must be taken after encoding.
    /// </summary>
    private static byte[] Framed(string text) { var p = Encoding.UTF8.GetBytes(text); return Message(BigEndian(p.Length), p); }

    /// <summary>
    /// The last value is the expected answer. A well-formed message gets a byte, taken or refused
    /// by Screen; one that breaks the framing or is not UTF-8 gets none, hence -1. "text garbage"
    /// is valid UTF-8, so it reaches Screen and is refused there.
    /// </summary>
    public static TheoryData<string, byte[], int> LinkKinds => new()
    {
        { "own scheme", Framed("tarune://open?panel=shop"), SingleInstance.AckByte },
        { "javascript:", Framed("javascript:alert(document.cookie)"), SingleInstance.RefusedByte },
        { "http: naming a page method", Framed("http://onGetPlayerPrefs/?key=player_code"), SingleInstance.RefusedByte },
        { "oversize", Message(BigEndian(SingleInstance.MaxMessageBytes + 1), new byte[SingleInstance.MaxMessageBytes + 1]), -1 },
        { "binary garbage", Message(BigEndian(6), [0xFF, 0x00, 0xC0, 0x80, 0xFE, 0x01]), -1 },
        { "text garbage", Framed("\u0001\u0002 not a link at all"), SingleInstance.RefusedByte },
    };

    [Theory]
    [MemberData(nameof(LinkKinds))]
    public async Task The_receiving_side_takes_only_its_own_links_and_reports_a_kind_once_however_often_it_comes(string kind, byte[] message, int answer)
    {
        var primary = Acquire();
        // Screen returns null to accept a link and a reason to refuse it.
        primary.Screen = OwnScheme;
        var diagnostics = new System.Collections.Concurrent.ConcurrentQueue<string>();
        primary.Diagnostic += diagnostics.Enqueue;

        const int times = 25;
        for (int i = 0; i < times; i++)
            Assert.True(answer == await SendRawAsync(primary.SocketPath, message), $"{kind}: answer {i}");

        var taken = new List<string>();
        // With no listener attached the links wait in the primary. TakeLinks returns how many it
        // handed over, so the loop ends on the first empty call.
        while (primary.TakeLinks(SingleInstance.MaxPendingLinks, taken.Add) > 0) { }
        Assert.Equal(answer == SingleInstance.AckByte ? times : 0, taken.Count);
        if (answer == SingleInstance.AckByte)
        {
            Assert.Empty(diagnostics);
            return;
        }
        // One line for the kind at once; the repeats only counted, and summed up in one line when the instance ends.
        Assert.Single(diagnostics);
        primary.Dispose();
        // For 25 refused messages that makes two lines: the first in full, then one on disposal
        // that begins "24 more of the same".
        Assert.Equal(2, diagnostics.Count);
        Assert.StartsWith($"{times - 1} more of the same", diagnostics.Last());
    }

    [Fact]
    public async Task A_burst_of_links_is_bounded_in_what_waits_and_taken_a_few_at_a_time()
    {
        var primary = Acquire();
        primary.Screen = OwnScheme;
        var diagnostics = new System.Collections.Concurrent.ConcurrentQueue<string>();
        primary.Diagnostic += diagnostics.Enqueue;
        string padding = new('p', 60 * 1024);

        // 400 links of 60 KiB from 8 senders side by side, nobody taking them: what waits stays
        // bounded and the rest is refused, with one line for all of them.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var answers = new System.Collections.Concurrent.ConcurrentBag<SingleInstance.ForwardResult>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(sender => Task.Run(async () =>
        {
            // Each sender takes every eighth number, so sender 0 sends 0, 8, up to 392. Together
            // the eight cover 0 to 399 once, 50 links each.
            for (int i = sender; i < 400; i += 8)
                answers.Add(await SingleInstance.ForwardAsync(_runtime.Path, App, $"tarune://burst?n={i}&p={padding}", Waits.Long));
        })));
        long waiting = GC.GetTotalMemory(forceFullCollection: true) - before;
        Console.WriteLine($"400 links of 60 KiB from 8 senders: {answers.Count(a => a == SingleInstance.ForwardResult.Taken)} taken, " +
                          $"{answers.Count(a => a == SingleInstance.ForwardResult.Refused)} refused, managed heap +{waiting / 1024 / 1024.0:0.0} MB while they wait");

        int acked = answers.Count(a => a == SingleInstance.ForwardResult.Taken);
        // Exactly the bound is taken however the senders interleave, so checking for room and
        // adding a link must be one atomic step in the primary.
        Assert.Equal(SingleInstance.MaxPendingLinks, acked);
        Assert.Equal(400 - acked, answers.Count(a => a == SingleInstance.ForwardResult.Refused));
        Assert.Single(diagnostics, d => d.Contains("already wait"));

        // All at once, more connections than the socket's backlog: those beyond it find no room to
        // connect (no answer), and still no more than the bound waits.
        var flood = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() =>
            SingleInstance.ForwardAsync(_runtime.Path, App, $"tarune://flood?n={i}", Waits.Long))));
        // The queue is still full from the burst, since nothing has been taken yet, so not one of
        // these may be accepted.
        Assert.DoesNotContain(SingleInstance.ForwardResult.Taken, flood);

        // Taken four a call (a frame), each link once, in order of arrival; room for more afterwards.
        var taken = new List<string>();
        int calls = 0;
        while (true)
        {
            int n = primary.TakeLinks(4, taken.Add);
            Assert.InRange(n, 0, 4);
            if (n == 0) break;
            calls++;
        }
        Assert.Equal(acked, taken.Count);
        // The count is exact only while MaxPendingLinks divides by four: 64 links need 16 calls,
        // but 66 would need 17 while 66 / 4 gives 16. Changing the bound to such a number breaks
        // this line, not the behaviour.
        Assert.Equal(acked / 4, calls);
        Assert.Equal(acked, taken.Distinct().Count());
        Assert.True(await SingleInstance.ForwardAsync(_runtime.Path, App, "tarune://after", Waits.Long) == SingleInstance.ForwardResult.Taken);
    }

    [Fact]
    public async Task An_instance_that_hands_over_answers_take_over_keeps_nothing_and_asks_its_owner_to_end_once()
    {
        var primary = Acquire();
        primary.Screen = OwnScheme;
        int asked = 0;
        // The event may be raised on a thread of the primary, hence the interlocked count and the
        // volatile read below.
        primary.HandOverRequested += () => Interlocked.Increment(ref asked);
        primary.HandingOver = true;

        Assert.Equal(SingleInstance.ForwardResult.TakeOver, await SingleInstance.ForwardAsync(_runtime.Path, App, "tarune://open?panel=shop", Waits.Long));
        Assert.Equal(SingleInstance.ForwardResult.TakeOver, await SingleInstance.ForwardAsync(_runtime.Path, App, SingleInstance.ActivationMessage, Waits.Long));
        Assert.Equal(0, primary.TakeLinks(10, _ => { }));
        // Two forwards were answered, a link and an activation, yet the owner is asked once.
        Assert.Equal(1, Volatile.Read(ref asked));

        // Once it has let go, the next start is the primary.
        primary.Dispose();
        Assert.True(Acquire().IsPrimary);
    }

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Int arguments such as 100 or p.Length bind here; uint.MaxValue goes to the overload above.
    /// </summary>
    private static byte[] BigEndian(int value) => BigEndian((uint)value);

    /// <summary>
    /// Without a payload the result is the bare header, which is how a length with nothing behind
    /// it is sent.
    /// </summary>
    private static byte[] Message(byte[] header, byte[]? payload = null) => [.. header, .. payload ?? []];

    private static async Task LeaveStaleSocketAsync(string socketPath)
    {
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address", $"--address=unix:path={socketPath}" })
            start.ArgumentList.Add(a);
        using var daemon = Process.Start(start)!;
        try
        {
            // The daemon prints its address once it is listening, so after this line the socket
            // file exists and the kill leaves it behind.
            Assert.NotNull(await daemon.StandardOutput.ReadLineAsync().WaitAsync(Waits.Long));
        }
        finally
        {
            daemon.Kill(); // SIGKILL: no chance to remove its socket
            daemon.WaitForExit(30_000);
        }
    }

    private static void Run(string command, params string[] args) => Assert.Equal(0, ExitCode(command, args));

    /// <summary>
    /// Arguments go through ArgumentList, so spaces in a path need no quoting. A command still
    /// running after 30 seconds is killed and fails the test instead of blocking the run.
    /// </summary>
    private static int ExitCode(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{command} did not finish");
        }
        return p.ExitCode;
    }
}
