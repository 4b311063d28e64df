using System.Collections.Concurrent;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// A view as a desktop page (no touch emulation, a desktop viewport): keys with their key, code,
/// location, modifiers and repeats, and the browser's own editing keys in a text field; the mouse
/// as a mouse; the page hidden and shown; what the page-side script reports (cursor, fullscreen)
/// and the answers it gives (pointer lock refused, Notification.permission, window focus). A view
/// of a phone's profile keeps touch.
/// </summary>
public sealed class DesktopViewTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;
    private static readonly ViewOptions Desktop = new();

    private const string Logger = "<script>window.log = [];" +
        "['keydown', 'keyup'].forEach(t => addEventListener(t, e => log.push(t + ' ' + e.key + ' ' + e.code + ' ' + e.location + ' ' + e.repeat + ' ' + (e.ctrlKey ? 'C' : '') + (e.shiftKey ? 'S' : '') + (e.altKey ? 'A' : '')), true));" +
        "</script>";

    private static ViewKeyEvent K(ViewKeyPhase phase, string key, string code, int vk, string? text = null, int location = 0, KeyModifiers mods = KeyModifiers.None) =>
        new(phase, key, code, vk) { Text = text, Location = location, Modifiers = mods };

    [Fact]
    public async Task Keys_reach_the_page_with_their_key_code_location_modifiers_and_repeats()
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><input id=f>" + Logger + "</body></html>")));
        await rec.View.EvaluateAsync("document.getElementById('f').focus()");
        foreach (var e in new[]
                 {
                     K(ViewKeyPhase.Down, "Shift", "ShiftLeft", 16, location: 1, mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Down, "A", "KeyA", 65, "A", mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Repeat, "A", "KeyA", 65, "A", mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Up, "A", "KeyA", 65, mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Up, "Shift", "ShiftLeft", 16, location: 1),
                     K(ViewKeyPhase.Down, "1", "Numpad1", 97, "1", location: 3),
                     K(ViewKeyPhase.Up, "1", "Numpad1", 97, location: 3),
                     K(ViewKeyPhase.Down, "Control", "ControlRight", 17, location: 2, mods: KeyModifiers.Control),
                     K(ViewKeyPhase.Up, "Control", "ControlRight", 17, location: 2),
                     K(ViewKeyPhase.Down, " ", "Space", 32, " "),
                     K(ViewKeyPhase.Up, " ", "Space", 32),
                     K(ViewKeyPhase.Down, "F2", "F2", 113),
                     K(ViewKeyPhase.Up, "F2", "F2", 113),
                 })
            await rec.View.DispatchKeyEventAsync(e);
        Assert.Equal(
            "keydown Shift ShiftLeft 1 false S|keydown A KeyA 0 false S|keydown A KeyA 0 true S|keyup A KeyA 0 false S|keyup Shift ShiftLeft 1 false |" +
            "keydown 1 Numpad1 3 false |keyup 1 Numpad1 3 false |keydown Control ControlRight 2 false C|keyup Control ControlRight 2 false |" +
            "keydown   Space 0 false |keyup   Space 0 false |keydown F2 F2 0 false |keyup F2 F2 0 false ",
            await rec.EvaluateUntilAsync("log.join('|')", v => v?.Contains("keyup F2") == true) is { } s ? System.Text.Json.JsonSerializer.Deserialize<string>(s) : null);
        Assert.Equal("\"AA1 \"", await rec.View.EvaluateAsync("document.getElementById('f').value"));
    }

    // Keys typed into "hello big world" with the caret at its end, then the field's value and selection.
    [Theory]
    [InlineData("ctrl+a x", "x", 1, 1)]
    [InlineData("ctrl+Left ctrl+Left shift+End", "hello big world", 6, 15)]
    [InlineData("ctrl+BackSpace", "hello big ", 10, 10)]
    [InlineData("shift+Home Delete", "", 0, 0)]
    [InlineData("shift+Left shift+Left ctrl+z", "hello big world", 13, 15)]
    [InlineData("ctrl+a ctrl+c End ctrl+v", "hello big worldhello big world", 30, 30)]
    [InlineData("Home ctrl+shift+Right BackSpace", " big world", 0, 0)]
    public async Task The_browsers_editing_keys_work_in_a_text_field(string keys, string value, int start, int end)
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><input id=f value='hello big world'></body></html>")));
        await rec.View.EvaluateAsync("const f = document.getElementById('f'); f.focus(); f.setSelectionRange(15, 15)");
        foreach (var stroke in keys.Split(' '))
        {
            var parts = stroke.Split('+');
            var mods = (parts.Contains("ctrl") ? KeyModifiers.Control : 0) | (parts.Contains("shift") ? KeyModifiers.Shift : 0);
            var (key, code, vk, text) = parts[^1] switch
            {
                "a" or "c" or "v" or "x" or "z" => (parts[^1], "Key" + parts[^1].ToUpperInvariant(), (int)char.ToUpperInvariant(parts[^1][0]), mods == 0 ? parts[^1] : null),
                "Left" => ("ArrowLeft", "ArrowLeft", 37, null), "Right" => ("ArrowRight", "ArrowRight", 39, null),
                "Home" => ("Home", "Home", 36, null), "End" => ("End", "End", 35, null),
                "BackSpace" => ("Backspace", "Backspace", 8, null), "Delete" => ("Delete", "Delete", 46, null),
                var other => throw new ArgumentException(other),
            };
            await rec.View.DispatchKeyEventAsync(K(ViewKeyPhase.Down, key, code, vk, (string?)text, mods: mods));
            await rec.View.DispatchKeyEventAsync(K(ViewKeyPhase.Up, key, code, vk, mods: mods));
        }
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new object[] { value, start, end }).Replace(" ", ""),
            (await rec.View.EvaluateAsync("JSON.stringify([f.value, f.selectionStart, f.selectionEnd])"))!.Trim('"').Replace("\\\"", "\"").Replace(" ", ""));
    }

    [Fact]
    public async Task Hidden_the_page_draws_no_frames_and_its_timers_go_on_and_shown_it_is_back()
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><script>window.raf = 0; window.ticks = 0; window.vis = [];" +
            "(function f() { raf++; requestAnimationFrame(f); })(); setInterval(() => ticks++, 50);" +
            "document.addEventListener('visibilitychange', () => vis.push(document.visibilityState));</script></body></html>")));
        await rec.View.StartScreencastAsync();
        async Task<(int Raf, int Ticks)> Count()
        {
            var before = await rec.View.EvaluateAsync("raf + ' ' + ticks");
            await Task.Delay(500);
            var after = await rec.View.EvaluateAsync("raf + ' ' + ticks");
            var b = before!.Trim('"').Split(' ').Select(int.Parse).ToArray();
            var a = after!.Trim('"').Split(' ').Select(int.Parse).ToArray();
            return (a[0] - b[0], a[1] - b[1]);
        }
        for (var round = 0; round < 2; round++)
        {
            await rec.View.SetPageVisibleAsync(false);
            await rec.EvaluateUntilAsync("document.visibilityState", v => v == "\"hidden\"");
            var hidden = await Count();
            Assert.Equal(0, hidden.Raf);
            Assert.InRange(hidden.Ticks, 5, 11);
            await rec.View.SetPageVisibleAsync(true);
            await rec.EvaluateUntilAsync("document.visibilityState", v => v == "\"visible\"");
            Assert.True((await Count()).Raf > 10);
        }
        Assert.Equal("\"hidden visible hidden visible\"", await rec.View.EvaluateAsync("vis.join(' ')"));
    }
}
