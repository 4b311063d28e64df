using System.Net.Sockets;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// Finding the desktop's sound server before the browser starts: a PulseAudio socket that accepts
/// a connection answers; a missing one, a file that is not a socket or no runtime folder at all
/// gives the one warning line, naming where it looked.
/// </summary>
public sealed class SoundServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarne-sound-").FullName;
    private readonly Socket _listening;

    public SoundServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "pulse"));
        _listening = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listening.Bind(new UnixDomainSocketEndPoint(Path.Combine(_dir, "pulse", "native")));
        _listening.Listen(4);
        File.WriteAllText(Path.Combine(_dir, "plain-file"), "");
    }

    public void Dispose()
    {
        _listening.Dispose();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(null, "run", null)]
    [InlineData("unix:{dir}/pulse/native", null, null)]
    [InlineData("{dir}/pulse/native", null, null)]
    [InlineData("tcp:127.0.0.1:4713", null, null)]
    [InlineData(null, "missing", "at {dir}/missing/pulse/native")]
    [InlineData("unix:{dir}/plain-file", "run", "at {dir}/plain-file")]
    [InlineData(null, null, "no runtime folder")]
    public void A_server_that_answers_is_found_and_one_that_does_not_gives_one_line(string? server, string? runtime, string? said)
    {
        string? Fill(string? s) => s?.Replace("{dir}", _dir, StringComparison.Ordinal);
        var runtimeDir = runtime switch { "run" => _dir, "missing" => Path.Combine(_dir, "missing"), _ => null };
        var problem = SoundServer.Problem(Fill(server), runtimeDir);
        if (said == null) Assert.Null(problem);
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(Fill(said)!, problem);
            Assert.EndsWith("the game runs silent.", problem);
        }
    }
}
