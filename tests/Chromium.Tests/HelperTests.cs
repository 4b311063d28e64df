/*
 * Pins the results of small helpers that need no running browser: error names to codes, language
 * lists to a weighted header, JSON text to a byte length, addresses to origins, and a search path
 * to an executable. The first four are tables of inputs and expected outputs. The last two build
 * temporary folders, hand them to ExecutableLocator.Resolve as the path to search, and delete them
 * in a finally block.
 */
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class HelperTests
{
    /// <summary>
    /// An unknown name and null both give -2, so CodeOf must answer with a code rather than throw.
    /// </summary>
    [Theory]
    [InlineData("net::ERR_CONNECTION_REFUSED", -102)]
    [InlineData("net::ERR_NAME_NOT_RESOLVED", -105)]
    [InlineData("net::ERR_INTERNET_DISCONNECTED", -106)]
    [InlineData("net::ERR_CONNECTION_TIMED_OUT", -118)]
    [InlineData("net::ERR_CERT_AUTHORITY_INVALID", -202)]
    [InlineData("net::ERR_SOMETHING_NEW", -2)]
    [InlineData("", -2)]
    [InlineData(null, -2)]
    public void Net_error_names_map_to_chromiums_codes(string? name, int code)
        => Assert.Equal(code, NetErrors.CodeOf(name));

    /// <summary>
    /// The first language has no weight and each later one drops by 0.1, but not below 0.1. In the
    /// twelve-language row j reaches 0.1, and k and l stay there, since a weight of 0 means "not
    /// acceptable" in HTTP.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "ja-JP")]
    [InlineData("ja-JP,ja,en-US,en", "ja-JP,ja;q=0.9,en-US;q=0.8,en;q=0.7")]
    [InlineData("a,b,c,d,e,f,g,h,i,j,k,l", "a,b;q=0.9,c;q=0.8,d;q=0.7,e;q=0.6,f;q=0.5,g;q=0.4,h;q=0.3,i;q=0.2,j;q=0.1,k;q=0.1,l;q=0.1")]
    public void Requests_carry_the_languages_weighted_best_first(string languages, string header)
        => Assert.Equal(header, TargetSetup.WeightedLanguages(languages.Split(',')));

    /// <summary>
    /// TextBytes gets the quoted JSON literal and must return the UTF-8 length of the decoded text:
    /// é counts as 2 whether it arrives as a six-byte escape or as two raw bytes.
    /// </summary>
    [Theory]
    [InlineData("uniwebview://action?json=%7B%7D")]
    [InlineData("caf\u00e9 \u3042 \ud83d\ude00")]
    [InlineData("quote \" backslash \\ newline \n tab \t control \u0001")]
    [InlineData("")]
    public void The_byte_length_of_a_message_is_counted_from_its_escaped_form(string text)
    {
        // Chromium escapes every character outside ASCII; the relaxed writer leaves them raw.
        foreach (var raw in new[]
                 {
                     System.Text.Json.JsonSerializer.Serialize(text),
                     System.Text.Json.JsonSerializer.Serialize(text, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
                 })
            Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BridgeAdmission.TextBytes(System.Text.Encoding.UTF8.GetBytes(raw)));
    }

    /// <summary>
    /// Scheme and host come out in lower case and a default port is dropped, so :80 goes from http
    /// while :8443 stays on https. An address without a scheme gives null.
    /// </summary>
    [Theory]
    [InlineData("HTTP://Example.COM:80/game/index.html?x=1", "http://example.com")]
    [InlineData("https://game.example.com:8443/", "https://game.example.com:8443")]
    [InlineData("https://game.example.com", "https://game.example.com")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("http://[::1]:8080/x", "http://[::1]:8080")]
    [InlineData("game.example.com", null)]
    [InlineData("about:blank", null)]
    [InlineData("", null)]
    public void Origins_are_written_as_chromium_reports_them(string address, string? origin)
        => Assert.Equal(origin, Origins.Of(address));

    [Fact]
    public void Without_chromium_on_the_path_the_error_names_what_was_searched()
    {
        var empty = Directory.CreateTempSubdirectory("no-chromium-");
        try
        {
            var error = Assert.Throws<ChromiumException>(() => ExecutableLocator.Resolve(null, empty.FullName));
            foreach (var name in ExecutableLocator.Candidates)
                Assert.Contains(name, error.Message);
            Assert.Contains("ExecutablePath", error.Message);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_first_candidate_found_on_the_path_wins()
    {
        var first = Directory.CreateTempSubdirectory("path-a-");
        var second = Directory.CreateTempSubdirectory("path-b-");
        try
        {
            var chrome = Path.Combine(first.FullName, "google-chrome");
            var chromium = Path.Combine(second.FullName, "chromium");
            foreach (var file in new[] { chrome, chromium })
            {
                File.WriteAllText(file, "#!/bin/sh\n");
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            // The chromium file wins although its folder comes second, so the order of candidate
            // names outranks the order of folders.
            Assert.Equal(chromium, ExecutableLocator.Resolve(null, first.FullName + Path.PathSeparator + second.FullName));
        }
        finally
        {
            first.Delete(recursive: true);
            second.Delete(recursive: true);
        }
    }
}
