using Engine;

/// <summary>A page callback whose script throws in the page reaches the field log as one error line.</summary>
public class PageCallbackErrorInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public PageCallbackErrorInChromiumTests(DevServerFixture server) { _server = server; }

    // The page's bridge records every call; its "log" method throws what the message asks for.
    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript + @"
<script>
const recording = window.nativeBridge;
window.nativeBridge = new Proxy({}, { get: (o, name) => name !== 'log' ? recording[name] : (arg) => {
  recording.log(arg);
  if (arg.msg === 'error') throw new Error('the page broke on ' + arg.msg);
  if (arg.msg === 'text') throw 'plain text thrown';
} });
</script></head><body>page</body></html>";

    [Fact]
    public void A_callback_that_throws_in_the_page_gives_one_error_line_with_its_method_and_the_pages_error_text_after_boot()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        Assert.Equal(LogLevel.Error, Log.Filter); // the field filter, set by boot

        // A callback the page takes without throwing leaves no line; it goes first, so by the time
        // the later lines are there its evaluation has long come back.
        var cases = new (string Msg, string Expected)[]
        {
            ("fine", null),
            ("error", "Page callback log threw: Error: the page broke on error"),
            ("text", "Page callback log threw: Uncaught \"plain text thrown\""),
        };
        foreach (var (msg, expected) in cases)
        {
            shell.Eval("send({ name: 'log', params: { msg: '" + msg + "' } })");
            shell.WaitForCall("log", a => a.GetProperty("msg").GetString() == msg);
            if (expected != null)
                shell.Until(() => shell.App.Errors.Any(e => e.Message.StartsWith(expected, StringComparison.Ordinal)), "the error line of " + msg);
        }
        var lines = shell.App.Errors.Where(e => e.Message.StartsWith("Page callback", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
    }
}
