/*
 * Tests three pieces that need no running browser: the JPEG frame decoder, the buffer pool, and
 * the search for the browser's executable. The decoder tests post encoded frames and poll until
 * its callbacks have delivered a frame or a diagnostic, since decoding goes on in the background.
 * Buffer reuse is checked by array identity, once through the decoder with Release and once on the
 * pool directly. The locator test builds temporary directories with launcher scripts and compares
 * the path that is resolved.
 */
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class DecoderAndLocatorTests
{
    // 32 x 16, red left half, blue right half, YCbCr 4:2:0 like the browser's screencast frames.
    private const string RedBlueJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/" +
        "2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAQACADASIAAhEBAxEB/8QA" +
        "FQABAQAAAAAAAAAAAAAAAAAAAAj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFgEBAQEAAAAAAAAAAAAAAAAACggJ/8QAFBEBAAAAAAAAAAAAAAAAAAAAAP/a" +
        "AAwDAQACEQMRAD8Ai8BKbfxIYBVA17//2Q==";

    [Fact]
    public async Task Frames_decode_in_order_and_a_broken_frame_is_reported_and_skipped()
    {
        // A precondition: without the native decoder each frame would fail, and the later
        // assertions would mislead.
        Assert.Null(TurboJpeg.Unavailable);
        var delivered = new List<ViewFrame>();
        var diagnostics = new List<string>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var decoder = new FrameDecoder(f =>
        {
            lock (delivered) delivered.Add(f);
            // The last frame is a good one, so its delivery also shows that decoding went on after
            // the two broken ones.
            if (f.Sequence == 4) all.TrySetResult();
        }, d => { lock (diagnostics) diagnostics.Add(d); });

        // One at a time: the decoder keeps only the newest two waiting frames.
        var frames = new (string Data, long Sequence)[]
        {
            (RedBlueJpeg, 1),
            ("not base64 at all!", 2),
            (Convert.ToBase64String("GIF89a, not a JPEG"u8.ToArray()), 3),
            (RedBlueJpeg, 4),
        };
        foreach (var (data, sequence) in frames)
        {
            // Taken before posting, so a frame decoded at once is still noticed. Each frame raises
            // the sum by one, either as a delivery or as a diagnostic.
            var before = delivered.Count + diagnostics.Count;
            // The timestamp is passed through with the frame: sequence 4 is posted with 1004,
            // which is checked below.
            decoder.Post(EncodedFrame.FromString(data), sequence, 1000 + sequence);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (delivered.Count + diagnostics.Count == before && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
        }
        await all.Task.WaitAsync(TimeSpan.FromSeconds(20));
        decoder.Complete();

        Assert.Equal(new long[] { 1, 4 }, delivered.Select(f => f.Sequence));
        Assert.Equal(2, diagnostics.Count);
        Assert.Contains("frame 2", diagnostics[0]);
        Assert.Contains("frame 3", diagnostics[1]);
        // The second delivery is sequence 4, the frame decoded after the failures.
        var frame = delivered[1];
        Assert.Equal((32, 16, 32 * 16 * 4), (frame.Width, frame.Height, frame.Rgba.Length));
        Assert.Equal(1004, frame.Timestamp);
        Assert.True(frame.ReceivedAt <= frame.DecodeStartedAt && frame.DecodeStartedAt <= frame.DecodedAt);
        void Near(int x, int y, byte r, byte g, byte b)
        {
            // Rows are packed without padding at four bytes a pixel, so (4, 8) starts at (8 * 32 +
            // 4) * 4 = 1040. JPEG is lossy, hence the tolerance on the colours, while alpha must
            // be exact.
            var i = (y * 32 + x) * 4;
            Assert.InRange(frame.Rgba[i], r - 24, r + 24);
            Assert.InRange(frame.Rgba[i + 1], g - 24, g + 24);
            Assert.InRange(frame.Rgba[i + 2], b - 24, b + 24);
            Assert.Equal(255, frame.Rgba[i + 3]);
        }
        // Both points lie well away from the colour edge at x = 16, where the halved chroma
        // resolution could mix red and blue.
        Near(4, 8, 255, 0, 0);
        Near(27, 8, 0, 0, 255);
    }

    [Fact]
    public async Task A_released_frame_buffer_is_reused_once_and_a_kept_frame_is_never_written_again()
    {
        var delivered = new List<ViewFrame>();
        var decoder = new FrameDecoder(f => { lock (delivered) delivered.Add(f); }, _ => { });
        // Posts one frame and returns once it is the newest delivery, so the three calls below run
        // strictly one after another and the order of buffer use is predictable.
        async Task<ViewFrame> Decode(long sequence)
        {
            decoder.Post(EncodedFrame.FromString(RedBlueJpeg), sequence, sequence);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                lock (delivered) if (delivered.Count > 0 && delivered[^1].Sequence == sequence) return delivered[^1];
                await Task.Delay(5);
            }
            throw new TimeoutException($"frame {sequence} was not decoded");
        }

        var first = await Decode(1);
        first.Release();
        first.Release(); // a second release must not hand the buffer to two frames
        var second = await Decode(2);
        var third = await Decode(3);
        decoder.Complete();

        // After its release the first frame's array holds the second frame's pixels, so a consumer
        // must not read a frame once it has released it.
        Assert.Same(first.Rgba, second.Rgba);
        Assert.NotSame(second.Rgba, third.Rgba); // the second frame was never released
        // The red channel of pixel (4, 8), with 255 - 24 = 231 as its lower bound: the reused
        // buffer holds a proper picture.
        Assert.InRange(second.Rgba[(8 * 32 + 4) * 4], 231, 255);
    }

    [Fact]
    public void The_frame_pool_keeps_a_few_buffers_of_the_current_size_only()
    {
        var pool = new FramePool(capacity: 2);
        var a = pool.Rent(16);
        var b = pool.Rent(16);
        var c = pool.Rent(16);
        // Three buffers come back to a pool with room for two, so the third is dropped.
        foreach (var buffer in new[] { a, b, c }) pool.Return(buffer);
        Assert.Equal(2, pool.FreeCount);
        var reused = pool.Rent(16);
        Assert.True(reused == a || reused == b);

        var larger = pool.Rent(32); // a new size empties the pool
        Assert.Equal(0, pool.FreeCount);
        pool.Return(reused); // a buffer of the old size is dropped
        Assert.Equal(0, pool.FreeCount);
        pool.Return(larger);
        // The pool now follows the new size, so the returned larger buffer is handed out again.
        Assert.Same(larger, pool.Rent(32));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_headless_shell_is_preferred_and_its_launcher_script_is_looked_through()
    {
        var bin = Directory.CreateTempSubdirectory("path-bin-");
        var lib = Directory.CreateTempSubdirectory("path-lib-");
        try
        {
            // Execute permission is set explicitly because a newly written file does not have it.
            void Executable(string path, string text)
            {
                File.WriteAllText(path, text);
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            var real = Path.Combine(lib.FullName, "chromium-headless-shell");
            Executable(real, "\x7fELF");
            // A second candidate in the same directory, so the results below also show that the
            // headless shell wins over plain chromium.
            Executable(Path.Combine(bin.FullName, "chromium"), "#!/bin/sh\n");
            var wrapper = Path.Combine(bin.FullName, "chromium-headless-shell");

            // The launcher as Debian ships it, and with exec: the browser itself is started.
            foreach (var script in new[] { $"#!/bin/sh -e\n{real} \"$@\"\n", $"#!/bin/sh\n# start it\nexec {real} \"$@\"\n" })
            {
                // The first script runs the browser as a child of the shell and the second
                // replaces the shell; both do nothing but pass their arguments on, so skipping
                // them loses nothing.
                Executable(wrapper, script);
                Assert.Equal(real, ExecutableLocator.Resolve(null, bin.FullName));
            }
            // A launcher that does more than that is started as it is.
            foreach (var script in new[]
                     {
                         $"#!/bin/sh\nexport X=1\nexec {real} \"$@\"\n",
                         $"#!/bin/sh\n{real} --flag \"$@\" $EXTRA\n",
                         "#!/bin/sh\nexec relative/headless \"$@\"\n",
                         $"#!/bin/sh\nexec {real}.missing \"$@\"\n",
                     })
            {
                // Each script has one reason to be kept: it sets a variable, adds arguments, names
                // a relative path, or points to a file that does not exist. Starting the target
                // directly would lose that setup or fail.
                Executable(wrapper, script);
                Assert.Equal(wrapper, ExecutableLocator.Resolve(null, bin.FullName));
            }
            // A configured path is looked through the same way.
            Executable(wrapper, $"#!/bin/sh -e\n{real} \"$@\"\n");
            // No search path is given here, so the result can come only from the configured one.
            Assert.Equal(real, ExecutableLocator.Resolve(wrapper, null));

            Assert.True(ExecutableLocator.IsHeadlessShell(real));
            // This path is not created by the test, so the answer has to rest on the name. The
            // underscore spelling counts as well.
            Assert.True(ExecutableLocator.IsHeadlessShell("/opt/chrome/headless_shell"));
            Assert.False(ExecutableLocator.IsHeadlessShell(Path.Combine(bin.FullName, "chromium")));
        }
        finally
        {
            bin.Delete(recursive: true);
            lib.Delete(recursive: true);
        }
    }
}
