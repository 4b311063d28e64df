/*
 * Feeds PageInput a burst of touches, moves, keys and text while the first touch is still
 * unfinished, then compares what the page received with what was sent. HeldPage blocks inside its
 * first TouchAsync until Release, which forces the later input to wait in the lane. Pages write to
 * one static list, so the order between a page and its pop-up can be checked too. Delivery is
 * asynchronous, so the tests poll that list with a time limit before asserting.
 */
#nullable enable
using System.Numerics;
using Engine;
using WebView;

/// <summary>
/// The input lane of a web view against a page that holds its first touch until the case lets
/// it go: what queues up meanwhile is what the page then receives, in order, with the pointer's
/// moves coalesced where nothing came between them.
/// </summary>
public sealed class PageInputTests
{
    /// <summary>
    /// Each step is a verb and one argument. In the first case "down 1" is held, moves 2, 3 and 4
    /// merge into the last, and the page gets Began 1, Moved 4, Ended 5. In the cases below it, a
    /// key, text, wheel or move for another page ends the run of moves, so the move before it is
    /// delivered separately. The last case expects Escape, Space and F5 not to reach the page while
    /// PageDown does.
    /// </summary>
    [Theory]
    [InlineData("down 1, move 2, move 3, move 4, up 5", "Began 1, Moved 4, Ended 5")]
    [InlineData("down 1, move 2, key Enter, move 3, move 4, up 5", "Began 1, Moved 2, Key Enter, Moved 4, Ended 5")]
    [InlineData("down 1, move 2, text ab, move 3", "Began 1, Moved 2, Text ab, Moved 3")]
    [InlineData("down 1, move 2, wheel 3, move 4, move 5", "Began 1, Moved 2, Wheel 3, Moved 5")]
    [InlineData("down 1, move 2, popup-move 3, move 4", "Began 1, Moved 2, popup Moved 3, Moved 4")]
    [InlineData("down 1, key Escape, key Space, key F5, key PageDown, up 2", "Began 1, Key PageDown, Ended 2")]
    public async Task What_queues_while_the_page_is_busy_arrives_in_order_with_moves_coalesced(string given, string received)
    {
        var page = new HeldPage("");
        var popup = new HeldPage("popup ");
        // The pop-up is released in advance, so its own first touch does not wait; what holds its
        // move back is the main page's touch ahead of it in the lane.
        popup.Release();
        var input = new PageInput(maxPending: 256);
        var expected = received.Split(", ");
        foreach (var step in given.Split(", "))
        {
            var (what, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            // Key names and text do not parse and give 0, which is harmless because those steps
            // use arg instead of the number.
            var at = double.TryParse(arg, out var n) ? n : 0;
            switch (what)
            {
                case "down": input.Touch(page, TouchPhase.Began, at, at); break;
                case "up": input.Touch(page, TouchPhase.Ended, at, at); break;
                case "move": input.Move(page, at, at); break;
                case "popup-move": input.Move(popup, at, at); break;
                case "wheel": input.Wheel(page, at, at, new Vector2(0, -1)); break;
                case "key": input.Key(page, Enum.Parse<KeyCode>(arg)); break;
                case "text": input.Text(page, arg); break;
            }
        }
        // Releasing only after the last step is queued makes the coalescing predictable; an
        // earlier release could let single moves through before the next one arrived.
        page.Release();
        var events = HeldPage.Events;
        for (var i = 0; i < 200; i++)
        {
            // Polls for up to 200 x 25 ms, about 5 s. The filter on the two pages is needed
            // because the static list also holds events of other cases.
            lock (events) if (events.Count(e => e.Page == page || e.Page == popup) >= expected.Length) break;
            await Task.Delay(25);
        }
        // The loop stops as soon as enough events are there, so this pause gives a surplus event
        // time to show up and fail the comparison.
        await Task.Delay(100);
        lock (events)
            Assert.Equal(expected, events.Where(e => e.Page == page || e.Page == popup).Select(e => e.Text));
    }

    [Fact]
    public async Task Input_beyond_the_bound_is_dropped_while_the_page_takes_none_and_flows_again_after()
    {
        var page = new HeldPage("");
        var input = new PageInput(maxPending: 8);
        input.Touch(page, TouchPhase.Began, 0, 0);
        // Text is used because, unlike moves, it does not coalesce: 50 calls are 50 separate
        // entries against a bound of 8.
        for (var i = 1; i <= 50; i++) input.Text(page, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        page.Release();
        // Lets the lane drain first, so that "after" finds room and is not dropped with the rest.
        await Task.Delay(300);
        input.Text(page, "after");
        for (var i = 0; i < 200 && !Has(page, "Text after"); i++) await Task.Delay(25);
        string[] got;
        lock (HeldPage.Events) got = HeldPage.Events.Where(e => e.Page == page).Select(e => e.Text).ToArray();
        Assert.Equal("Began 0", got[0]);
        Assert.Equal("Text after", got[^1]);
        // The held touch and the ones waiting behind it fill the bound; the rest were dropped, in order.
        Assert.InRange(got.Length, 3, 10);
        // Strips the held touch and "after", then sorts by the number behind the five characters
        // of "Text ". Sorting as numbers matters: as strings, "10" would come before "2".
        Assert.Equal(got.Skip(1).SkipLast(1), got.Skip(1).SkipLast(1).OrderBy(t => int.Parse(t[5..], System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static bool Has(HeldPage page, string text)
    {
        lock (HeldPage.Events) return HeldPage.Events.Any(e => e.Page == page && e.Text == text);
    }

    /// <summary>A page that records its input; its first touch waits for <see cref="Release"/>.</summary>
    private sealed class HeldPage(string name) : IWebPage
    {
        /// <summary>
        /// Shared by the instances so that the order across pages is kept; lock it for every read
        /// and write, since the lane may add from another thread.
        /// </summary>
        public static readonly List<(HeldPage Page, string Text)> Events = new();
        /// <summary>
        /// Continuations run asynchronously so that Release returns at once instead of running the
        /// lane's waiting work on the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _touches;

        public void Release() => _gate.TrySetResult();

        private Task Record(string text)
        {
            lock (Events) Events.Add((this, name + text));
            return Task.CompletedTask;
        }

        public async Task TouchAsync(TouchPhase phase, double x, double y)
        {
            await Record(phase + " " + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The touch is recorded before it waits, so "Began" is in the list while the page is
            // still held. Only the first touch waits; the counter lets later ones finish at once.
            if (Interlocked.Increment(ref _touches) == 1) await _gate.Task;
        }

        public Task WheelAsync(double x, double y, double dx, double dy) => Record("Wheel " + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public Task KeyAsync(ViewKey key) => Record("Key " + key);
        public Task InsertTextAsync(string text) => Record("Text " + text);

        public string Url => "about:blank";
        public Task LoadAsync(string url) => Task.CompletedTask;
        public Task<string?> EvaluateAsync(string script, bool userGesture = false) => Task.FromResult<string?>(null);
        public Task ClearCacheAsync() => Task.CompletedTask;
        public Task ClosePopupAsync() => Task.CompletedTask;
        public Task ResizeAsync(int width, int height, double scale) => Task.CompletedTask;
        public Task StartFramesAsync() => Task.CompletedTask;
        public Task StopFramesAsync() => Task.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

#pragma warning disable CS0067 // the lane raises none of the page's events
        public event Action<string>? Started;
        public event Action<int, string>? Finished;
        public event Action<int, string>? Error;
        public event Action<string, string>? Message;
        public event Action<IWebPage>? PopupOpened;
        public event Action<IWebPage>? PopupClosed;
        public event Action? ProcessTerminated;
        public event Action<WebPageFrame>? FrameReady;
#pragma warning restore CS0067
    }
}
