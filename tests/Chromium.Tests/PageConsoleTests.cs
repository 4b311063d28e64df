using System.Text.Json;
using Platform.Chromium;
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
