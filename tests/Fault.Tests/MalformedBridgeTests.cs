/*
 * Floods the shell's page bridge with malformed requests and then checks that one valid request
 * still gets through. The same JavaScript generator is placed in the main page and in a small
 * frame page, and the theory argument picks the road: direct calls of the bridge binding, or
 * navigations started inside many frames. Either road ends with a valid log request carrying a
 * unique marker, and the wait for that marker tells the test that the flood is behind it. The
 * closing checks then compare errors, dialog, visibility, stored values and load count with the
 * state before the flood.
 */
using System.Text.Json;

/// <summary>
/// Ten thousand malformed bridge requests from a real page, then a good one: the good one is
/// answered once, the shell goes on, no dialog, and the stored values and the page are as before.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class MalformedBridgeTests : IClassFixture<DevServerFixture>
{
    /// <summary>
    /// Keep this a multiple of Frames: the navigation road gives each frame Count / Frames requests
    /// by integer division, so a remainder would go unsent.
    /// </summary>
    private const int Count = 10_000;
    private readonly DevServerFixture _server;
    public MalformedBridgeTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// Request number i of a deterministic mix: cut, badly escaped, too deep, wrongly typed, unknown,
    /// huge, lone surrogates, other schemes. None of them names an action in a form that runs.
    /// </summary>
    private const string Generator = @"<script>
window.malformed = function (i) {
  var p = 'uniwebview://action?json=';
  var kinds = [
    function () { return p + '{""name"":'; },
    function () { return p + encodeURIComponent('{""name"":""log"",""params"":{""msg"":""cut').slice(0, 5 + i % 40); },
    function () { return p + '%' + (i % 256).toString(16); },
    function () { return p + '%E3%81'; },
    function () { return p + '['.repeat(70 + i % 700); },
    function () { return p + '""just a string ' + i + '""'; },
    function () { return p + String(i); },
    function () { return p + 'null'; },
    function () { return p + '{""name"":' + i + '}'; },
    function () { return p + '{""name"":[""log""],""params"":{""msg"":""array""}}'; },
    function () { return p + '{""name"":""nosuch' + i + '"",""params"":{""msg"":""x""}}'; },
    function () { return p + '{""nam"":""log"",""params"":{""msg"":""x""}}'; },
    function () { return p + '\ud800{' + String.fromCharCode(0xdc00 + i % 1024); },
    function () { return p + '{""name"":""log"",""params"":' + '{""a"":'.repeat(100 + i % 100); },
    function () { return p + ""{'name':'log','params':{'msg':'"" + i; },
    function () { return p + '{""name"":""log"",""params"":{""msg"":""\\u12""}}'; },
    function () { return p + '%7B%22name%22%3A%22log%22%2C%22params%22%3A%7B%22msg%22%3A%22' + '%ZZ'; },
    function () { return 'uniwebview://' + i; },
    function () { return 'UNIWEBVIEW:' + '{' + i; },
    function () { return p + '{""name"":""log"",""params"":{""msg"":""\u0000\u0001\u001f""'; },
    function () { return p + '\u2028\u2029{""name"":""log""'; },
  ];
  if (i % 500 === 13) return p + '{""name"":""log"",""params"":{""msg"":""' + 'x'.repeat(100000);
  return kinds[i % kinds.length]();
};
window.burst = function (from, count) {
  for (var i = from; i < from + count; i++) location.href = malformed(i);
};
</script>";

    /// <summary>
    /// With 10,000 requests this gives 100 navigations per frame, which stays under the browser's
    /// limit of 200 noted below.
    /// </summary>
    private const int Frames = 100;

    [Theory]
    [InlineData("direct binding")]
    [InlineData("navigations")]
    public void Ten_thousand_malformed_requests_then_a_good_one_which_is_answered(string road)
    {
        // The frames need their own copy of the generator because burst assigns location.href of
        // the window it was defined in. Called from the main page's copy, it would navigate the
        // main page instead.
        File.WriteAllText(Path.Combine(_server.WebRoot, "frame.html"), "<!doctype html><html><head>" + Generator + "</head><body>frame</body></html>");
        // The values are written before boot so that the shell starts with them, and the AskStored
        // check at the end can show that the flood left them alone.
        using var shell = new InProcessShell(_server, InProcessShell.Page(head: Generator), beforeBoot: s => StoredValues.WriteEarlierRun(s.DataDir)).Ready();
        // Errors logged while starting are skipped later by this count, so only those caused by
        // the flood are judged.
        var errorsBefore = shell.Errors.Count;
        var marker = "good-" + Guid.NewGuid().ToString("N");
        // The @ only lets a C# keyword serve as a name; the property is serialized as "params".
        var good = JsonSerializer.Serialize(new { name = "log", @params = new { msg = marker } });

        if (road == "direct binding")
        {
            // The calls with values that are not strings sit in a try each, so an exception from
            // the binding for one value does not keep the next ones from being sent.
            shell.Eval(@"(function () {
              for (var i = 0; i < " + Count + @"; i++) window.__nativeBridgePost(malformed(i));
              [undefined, 5, {}, null, ['x']].forEach(function (v) { try { window.__nativeBridgePost(v); } catch (e) { } });
              window.__nativeBridgePost('');
              window.__nativeBridgePost('javascript:alert(1)');
              window.__nativeBridgePost('http://127.0.0.1:9/');
            })()");
            // Serializing the JSON text a second time turns it into a quoted JavaScript string
            // literal, which encodeURIComponent then makes fit for the address.
            shell.Eval("window.__nativeBridgePost('uniwebview://action?json=' + encodeURIComponent(" + JsonSerializer.Serialize(good) + "))");
        }
        else
        {
            // Chromium lets a frame navigate 200 times in 10 s; 100 frames of the page's own origin send 100 each.
            shell.Eval("for (var f = 0; f < " + Frames + "; f++) { var e = document.createElement('iframe'); e.src = 'frame.html'; document.body.appendChild(e); }");
            // A new iframe first holds an empty document that can already be "complete", so the
            // presence of burst is what shows that frame.html itself has loaded.
            shell.Until(() => shell.Eval("Array.from(document.querySelectorAll('iframe')).filter(function (e) { return e.contentWindow.burst && e.contentDocument.readyState === 'complete'; }).length") == Frames.ToString(),
                "the frames to load", 60);
            // The index f splits the range without overlap: frame 0 sends requests 0 to 99, frame
            // 99 sends 9900 to 9999.
            shell.Eval("Array.from(document.querySelectorAll('iframe')).forEach(function (e, f) { e.contentWindow.burst(f * " + (Count / Frames) + ", " + (Count / Frames) + "); })");
            shell.Eval("location.href = 'uniwebview://action?json=' + encodeURIComponent(" + JsonSerializer.Serialize(good) + ")");
        }

        shell.WaitForCall("log", a => a.GetProperty("msg").GetString() == marker, 120);
        // The extra run gives a second delivery of the same request time to show up before the
        // calls are counted.
        shell.RunFor(0.5);
        Assert.Single(shell.Calls(), c => c.Name == "log" && c.Arg.GetProperty("msg").GetString() == marker);

        var errors = shell.Errors.Skip(errorsBefore).ToList();
        // This asks for at least one logged drop, not one per request; the number is only printed
        // at the end.
        Assert.Contains(errors, e => e.Message.StartsWith("Bridge request dropped ("));
        Assert.DoesNotContain(errors, e => e.Message.StartsWith("Unhandled error"));
        Assert.Null(shell.ShownDialogTitle());
        Assert.True(shell.View.IsVisible);
        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Equal(1, shell.MainLoads);
        Console.WriteLine($"{road}: {errors.Count(e => e.Message.StartsWith("Bridge request dropped ("))} requests dropped with a log line");
    }
}
