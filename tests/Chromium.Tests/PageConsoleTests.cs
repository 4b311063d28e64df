using System.Text.Json;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>Console events of megabytes become messages of a few thousand characters that say how much was left out.</summary>
public sealed class PageConsoleTests
{
    private const int Max = PageConsoleMessage.MaxTextChars;

    private static JsonElement Call(string type, params object[] args)
        => JsonSerializer.SerializeToElement(new
        {
            type,
            args = args.Select(a => a is string s ? (object)new { type = "string", value = s } : new { type = "number", value = a }),
            stackTrace = new { callFrames = new[] { new { url = "data:text/javascript," + new string('j', 100_000), lineNumber = 0 } } },
        });

    // An argument "c*N" stands for the character c N times (made when the case runs, not when
    // the cases are listed).
    public static TheoryData<string, object[], string, long> Cases => new()
    {
        // what, arguments, the kept text's start, how many characters it says were left out (-1: none)
        { "short", ["a", 1], "a 1", -1 },
        { "one huge argument", ["x*10000000"], "xxxx", 10_000_000 - Max },
        { "a huge argument after a short one", ["head", "y*10000000"], "head yyy", 5 + 10_000_000 - Max },
        { "a huge first string and a short one", ["z*10000000", "tail"], "zzzz", 10_000_000 + 5 - Max },
        { "a huge argument through %s", ["%s!", "w*10000000"], "wwww", 10_000_001 - Max },
        { "many arguments", Enumerable.Repeat((object)"v*1000", 20).ToArray(), "vvvv", 20 * 1000 + 19 - Max },
    };

    private static object Expand(object arg)
        => arg is string s && s.Length > 2 && s[1] == '*' && int.TryParse(s[2..], out var n) ? new string(s[0], n) : arg;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_console_call_keeps_at_most_the_limit_and_counts_the_rest(string what, object[] args, string start, long leftOut)
    {
        var message = PageConsole.FromConsoleCall(Call("error", args.Select(Expand).ToArray()));

        Assert.NotNull(message);
        Assert.StartsWith(start, message.Text);
        if (leftOut < 0)
        {
            Assert.True(message.Text.Length <= Max, what);
            Assert.DoesNotContain("more characters", message.Text);
        }
        else
        {
            Assert.EndsWith($"… ({leftOut} more characters)", message.Text);
            Assert.Equal(Max, message.Text.IndexOf('…'));
        }
        // The script's address of a data: script is clipped too.
        Assert.True(message.Source!.Length <= 501, $"a source of {message.Source.Length} characters");
    }
}

/// <summary>The stack of a console event: its first calls that name a script, innermost first, written after the text.</summary>
public sealed class PageConsoleStackTests
{
    private static object Frame(string function, string url, int line, int column)
        => new { functionName = function, scriptId = "7", url, lineNumber = line, columnNumber = column };

    private static JsonElement Event(params object[] frames)
        => JsonSerializer.SerializeToElement(new
        {
            type = "error",
            args = new[] { new { type = "string", value = "boom" } },
            stackTrace = new { callFrames = frames },
        });

    public static TheoryData<object[], string> Stacks => new()
    {
        { [], "[page] console.error boom" },
        { [Frame("", "http://h/app.js", 11, 4)], "[page] console.error boom (http://h/app.js:12:5)" },
        {
            [Frame("inner", "http://h/app.js", 11, 4), Frame("outer", "http://h/app.js", 19, 2), Frame("", "http://h/index.html", 2, 0)],
            "[page] console.error boom (inner http://h/app.js:12:5 ← outer http://h/app.js:20:3 ← http://h/index.html:3:1)"
        },
        // Calls in the browser's own code name no script and are left out.
        { [Frame("native", "", 0, 0), Frame("f", "http://h/a.js", 0, 0)], "[page] console.error boom (f http://h/a.js:1:1)" },
        // At most five calls are kept.
        {
            Enumerable.Range(0, 9).Select(i => Frame("f" + i, "http://h/a.js", i, 0)).ToArray(),
            "[page] console.error boom (f0 http://h/a.js:1:1 ← f1 http://h/a.js:2:1 ← f2 http://h/a.js:3:1 ← f3 http://h/a.js:4:1 ← f4 http://h/a.js:5:1)"
        },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_console_line_names_its_first_calls(object[] frames, string expected)
    {
        var message = PageConsole.FromConsoleCall(Event(frames))!;

        Assert.Equal(expected, message.ToString());
        Assert.Equal(message.Frames.FirstOrDefault()?.Url, message.Source);
        Assert.Equal(message.Frames.FirstOrDefault()?.Line, message.Line);
    }

    [Fact]
    public void An_exception_without_a_stack_names_the_place_of_its_details()
    {
        var e = JsonSerializer.SerializeToElement(new
        {
            exceptionDetails = new
            {
                text = "Uncaught SyntaxError: Unexpected token '}'",
                url = "http://h/broken.js",
                lineNumber = 3,
                columnNumber = 7,
            },
        });

        Assert.Equal("[page] uncaught exception Uncaught SyntaxError: Unexpected token '}' (http://h/broken.js:4:8)", PageConsole.FromException(e)!.ToString());
    }
}
