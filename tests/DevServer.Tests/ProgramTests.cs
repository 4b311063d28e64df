using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using DevServer.Endpoints;

namespace DevServer.Tests;

/// <summary>The server as a separate program, the way other programs and a developer start it.</summary>
public sealed partial class ProgramTests
{
    private const string Key = "ProgramKey0123456789abcdefghijkl";
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    public enum Stop { CloseInput, Terminate, Interrupt }

    [Theory]
    [InlineData(Stop.CloseInput)]
    [InlineData(Stop.Terminate)]
    [InlineData(Stop.Interrupt)]
    public async Task Prints_its_address_serves_with_the_configured_key_and_ends_cleanly(Stop stop)
    {
        using var web = new TestWebRoot();
        // Through env, which resets SIGINT to its default and then becomes the server (same process):
        // a runner started as a background job hands its children SIGINT ignored, and the server
        // would never hear the interrupt this test sends.
        var start = new ProcessStartInfo("env")
        {
            ArgumentList = { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--port", "0", "--web", web.Path, "--exit-with-stdin" },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["TARN_ACCESS_KEY"] = Key;
        start.Environment.Remove("DEVSERVER_PORT");

        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(ServerFixture.Patience);
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, $"first line: \"{line}\"");

            using var client = new HttpClient { BaseAddress = new Uri(match.Groups[1].Value), Timeout = ServerFixture.Patience };
            using var prod = await client.GetAsync("/prod?pf=gl&ver=1&time=t");
            Assert.Equal(HttpStatusCode.OK, prod.StatusCode);
            using var token = new HttpRequestMessage(HttpMethod.Post, "/token")
            {
                Content = ServerFixture.JsonBody("""{"contents":"vyk","platform":"gl","uuid":"u","fcm_token":"f","app_ver_code":"1","os_ver":"o","user_agent":"a"}"""),
                Headers = { { TokenEndpoints.AccessKeyHeader, Key } },
            };
            using var tokenAnswer = await client.SendAsync(token);
            Assert.Equal(HttpStatusCode.OK, tokenAnswer.StatusCode);

            switch (stop)
            {
                case Stop.CloseInput: process.StandardInput.Close(); break;
                case Stop.Terminate: Assert.Equal(0, Kill(process.Id, SIGTERM)); break;
                case Stop.Interrupt: Assert.Equal(0, Kill(process.Id, SIGINT)); break;
            }
            await process.WaitForExitAsync().WaitAsync(ServerFixture.Patience);

            Assert.Equal(0, process.ExitCode);
            var rest = await process.StandardOutput.ReadToEndAsync();
            Assert.Equal("", rest);
            lock (errors) Assert.DoesNotContain(Key, errors.ToString());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task A_bad_command_line_ends_with_a_message_and_code_2()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--port", "eighty" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(ServerFixture.Patience);

            Assert.Equal(2, process.ExitCode);
            Assert.Contains("--port must be a port number", await error);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [GeneratedRegex(@"^DevServer listening on (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
