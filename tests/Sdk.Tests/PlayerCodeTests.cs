/*
 * Sends the page's "playerCode" request through an AppHost and checks what reaches a real
 * development server. The app gets a push token, posts it with the code, and stores the code in
 * UserConfig once the post has ended, whether it succeeded or not; tests therefore wait for the
 * stored code before they read the server's records. The server is shared by the collection and
 * reset before each test, while the host is new each time. Failures are set up beforehand, as a
 * server fault or as a failing token answer.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using App.Common.User;
using App.Common.Util;
using DevServer.Endpoints;
using DevServer.Faults;
using Engine;
using Platform.Sdk;

namespace Sdk.Tests;

[Collection("dev server")]
public class PlayerCodeTests : IDisposable
{
    private readonly PushTokenServer _dev;
    /// <summary>
    /// Field initializers run before the constructor body, so the host starts before the server is
    /// reset. The fixture exists earlier still, with the address and access key already in the
    /// settings.
    /// </summary>
    private readonly AppHost _app = new();

    public PlayerCodeTests(PushTokenServer dev)
    {
        _dev = dev;
        _dev.Reset();
    }

    public void Dispose() => _app.Dispose();

    private void SendCode(string code) =>
        _app.Request("{\"name\":\"playerCode\",\"params\":{\"code\":" + JsonSerializer.Serialize(code) + "}}");

    /// <summary>
    /// Leaves out requests still in progress, whose status may not be known yet. Tests that expect
    /// no traffic look at ReceivedTokens itself, so that even a request just begun would fail them.
    /// </summary>
    private IReadOnlyList<ReceivedTokenRequest> Finished => _dev.Server.ReceivedTokens.Where(r => r.Finished).ToList();

    /// <summary>
    /// Asks for the token again after the app has done so; the expected body holds only if both
    /// calls give the same one. Result does not block, since the task has completed by then.
    /// </summary>
    private string Token()
    {
        var t = Messaging.GetTokenAsync();
        _app.WaitFor(() => t.IsCompleted, "the token");
        return t.Result;
    }

    private static string Json(string s) => JsonSerializer.Serialize(s, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public void The_registration_sends_the_headers_in_order_and_the_exact_body_then_stores_the_code()
    {
        SendCode("P-1000");
        _app.WaitFor(() => UserConfig.GetPlayerCode() == "P-1000", "the stored code");

        var request = Assert.Single(Finished);
        Assert.Equal("POST", request.Method);
        Assert.True(request.HeaderOrderKnown);
        Assert.Equal(AccessKeyCheck.Valid, request.AccessKey);
        Assert.Equal(200, request.Status);
        var names = request.HeaderNames.ToList();
        Assert.Single(names, n => n.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
        Assert.Single(names, n => n == "tarn_access_key");
        Assert.Equal("application/json", request.Headers.Single(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value);
        // FindIndex gives -1 for a missing header, which would pass this comparison; the two
        // Assert.Single checks above rule that out.
        Assert.True(names.FindIndex(n => n.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) < names.IndexOf("tarn_access_key"),
            "Content-Type is sent before tarn_access_key; the order was: " + string.Join(", ", names));

        var expected = "{\"contents\":\"vyk\",\"platform\":\"gl\",\"uuid\":\"P-1000\",\"fcm_token\":" + Json(Token())
                       + ",\"app_ver_code\":" + Json(AndroidVersion.GetBuildNo())
                       + ",\"os_ver\":" + Json(SystemInfo.operatingSystem)
                       + ",\"user_agent\":" + Json(CustomUserAgent.MakeUserAgentString()) + "}";
        // Comparing bytes also catches a byte order mark, a different key order or added white
        // space, which a comparison of parsed JSON would miss.
        Assert.Equal(new System.Text.UTF8Encoding(false).GetBytes(expected), request.BodyBytes());

        Assert.Equal("P-1000", CrashReporting.UserId);
        Assert.Contains(_app.LogEntries, e => e.Level == LogLevel.Info && e.Message == "TARN Done: 200");
        Assert.Empty(_app.Errors);
        Assert.DoesNotContain(_app.LogEntries, e => e.Message.Contains(PushTokenServer.AccessKey));
        Assert.Empty(_app.Callbacks);
    }

    [Fact]
    public void A_500_answer_is_logged_and_the_code_is_still_stored()
    {
        _dev.Server.Faults.Set(TokenEndpoints.PathText, FaultKind.ServerError);
        SendCode("P-500");
        _app.WaitFor(() => UserConfig.GetPlayerCode() == "P-500", "the stored code");

        Assert.Equal(500, Assert.Single(Finished).Status);
        var error = Assert.Single(_app.Errors);
        Assert.Equal("TARN Error: HTTP/1.1 500 Internal Server Error", error.Message);
    }

    [Fact]
    public void A_failed_token_request_sends_nothing_and_keeps_the_code_stored_before()
    {
        UserConfig.SetPlayerCode("P-old");
        Messaging.TokenBehaviour.Answer = SdkAnswer.Fail;
        SendCode("P-new");
        _app.WaitFor(() => _app.Errors.Any(), "the error");
        _app.Runner.Step(3);

        Assert.Equal("P-old", UserConfig.GetPlayerCode());
        // Crash reporting takes the new code before the token is known, while the stored code
        // changes only after the post. A failed token therefore leaves the two different.
        Assert.Equal("P-new", CrashReporting.UserId);
        Assert.Empty(_dev.Server.ReceivedTokens);
        Assert.Contains(_app.Errors, e => e.Message.StartsWith("Unhandled error: ") && e.Message.Contains(nameof(SdkException)));
    }

    [Theory]
    [InlineData("{\"name\":\"playerCode\",\"params\":{\"code\":\"\"}}")]
    [InlineData("{\"name\":\"playerCode\",\"params\":{}}")]
    [InlineData("{\"name\":\"playerCode\"}")]
    public void An_empty_or_absent_code_does_nothing_at_all(string request)
    {
        _app.Request(request);
        // There is no event to wait for when nothing should happen, so a few frames pass before
        // the checks. The missing token file shows that not even a token was requested.
        _app.Runner.Step(5);
        Assert.Null(CrashReporting.UserId);
        Assert.False(File.Exists(Messaging.TokenPath(_app.DataDir)));
        Assert.False(File.Exists(Path.Combine(_app.DataDir, "user.txt")));
        Assert.Empty(_dev.Server.ReceivedTokens);
    }

    [Fact]
    public void The_same_code_sent_twice_registers_twice_with_the_same_token()
    {
        SendCode("P-2");
        SendCode("P-2");
        // The stored code alone is not enough to wait for: the first registration may store it
        // while the second is still under way.
        _app.WaitFor(() => Finished.Count == 2 && UserConfig.GetPlayerCode() == "P-2", "two registrations");
        var bodies = Finished.Select(r => r.Body).ToList();
        Assert.Equal(bodies[0], bodies[1]);
    }

    [Fact]
    public void An_unreachable_service_is_logged_and_the_code_is_still_stored()
    {
        _dev.Server.Faults.Set(TokenEndpoints.PathText, FaultKind.Drop);
        SendCode("P-drop");
        _app.WaitFor(() => UserConfig.GetPlayerCode() == "P-drop", "the stored code");
        // A dropped connection has no status line to quote, so only the prefix is checked, along
        // with there being a single error.
        Assert.StartsWith("TARN Error: ", Assert.Single(_app.Errors).Message);
    }
}
