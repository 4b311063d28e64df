/*
 * Exercises POST /token through a running server: which key and body get 200, 400 or 401, and what
 * the server records about each request. The theory sends its bodies through HttpClient, while the
 * other tests write raw bytes so that header order and chunking are under their control. After
 * each answer a test waits for the record to be finished and only then inspects it, because
 * answering and recording end separately. The server is shared by the class, so the constructor
 * clears it before each case; the checks for exactly one record depend on that.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using DevServer.Endpoints;

namespace DevServer.Tests;

public sealed class TokenTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Seven string members with no whitespace. The cases derive bad bodies from this text by
    /// Replace, which returns it unchanged when the pattern is absent, so a change here that breaks
    /// a pattern makes that case send a valid body and get 200.
    /// </summary>
    private const string Seven =
        """{"contents":"vyk","platform":"gl","uuid":"P123","fcm_token":"tok:A1","app_ver_code":"42","os_ver":"Linux 6.1","user_agent":"Shell/1.0 (x)"}""";

    private readonly ServerFixture _server;

    public TokenTests(ServerFixture server)
    {
        _server = server;
        server.Reset();
    }

    /// <summary>
    /// None sends no key header at all, which the server records differently from a wrong value.
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Key { None, Wrong, Right }

    /// <summary>
    /// The wrong key with "not json" expects 401, which pins that the key is judged before the
    /// body. The rows with the right key and 400 each break one rule: a member missing, added,
    /// repeated, of another type or null, a root that is not an object, two values in a row, a
    /// cut-off end, a leading byte order mark, or nothing at all. Empty strings are accepted as
    /// values.
    /// </summary>
    public static TheoryData<Key, string, HttpStatusCode> Cases => new()
    {
        { Key.None, Seven, HttpStatusCode.Unauthorized },
        { Key.Wrong, Seven, HttpStatusCode.Unauthorized },
        { Key.Wrong, "not json", HttpStatusCode.Unauthorized },
        { Key.Right, Seven, HttpStatusCode.OK },
        // Member order is the sender's business; the set of members is not.
        { Key.Right, """{"platform":"gl","contents":"vyk","uuid":"","fcm_token":"","app_ver_code":"","os_ver":"","user_agent":""}""", HttpStatusCode.OK },
        { Key.Right, """{"contents":"vyk","platform":"gl","uuid":"P123","fcm_token":"tok:A1","app_ver_code":"42","os_ver":"Linux 6.1"}""", HttpStatusCode.BadRequest },
        { Key.Right, Seven.Replace("}", ""","extra":"x"}"""), HttpStatusCode.BadRequest },
        { Key.Right, Seven.Replace("""{"contents":"vyk",""", """{"uuid":"again","contents":"vyk","""), HttpStatusCode.BadRequest },
        { Key.Right, Seven.Replace("\"42\"", "42"), HttpStatusCode.BadRequest },
        { Key.Right, Seven.Replace("\"P123\"", "null"), HttpStatusCode.BadRequest },
        { Key.Right, "[" + Seven + "]", HttpStatusCode.BadRequest },
        { Key.Right, "\"text\"", HttpStatusCode.BadRequest },
        { Key.Right, Seven + Seven, HttpStatusCode.BadRequest },
        { Key.Right, Seven[..^1], HttpStatusCode.BadRequest },
        { Key.Right, "\uFEFF" + Seven, HttpStatusCode.BadRequest },
        { Key.Right, "", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Answers_401_for_the_key_then_400_for_the_body(Key key, string body, HttpStatusCode expected)
    {
        using var client = _server.NewClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/token") { Content = ServerFixture.JsonBody(body) };
        if (key != Key.None) request.Headers.Add(TokenEndpoints.AccessKeyHeader, key == Key.Right ? ServerFixture.AccessKey : "WrongKey0123456789abcdefghijklmn");

        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The client can read the answer before the server has noted how the request ended.
        await _server.Host.Tokens.Received.WaitForAsync(r => r.Finished).WaitAsync(ServerFixture.Patience);
        var record = Assert.Single(_server.Host.ReceivedTokens);
        Assert.Equal((int)expected, record.Status);
        // An error is noted for 400 and 401 alike, and only a 200 leaves it null.
        Assert.Equal(expected == HttpStatusCode.OK, record.Error is null);
        // A request refused for its body still records its key as valid.
        Assert.Equal(key switch { Key.None => AccessKeyCheck.Missing, Key.Wrong => AccessKeyCheck.Wrong, _ => AccessKeyCheck.Valid }, record.AccessKey);
    }

    [Fact]
    public async Task The_received_list_keeps_wire_header_order_and_exact_body_bytes_but_never_the_key()
    {
        // The Japanese name takes several bytes per character, so Content-Length must come from
        // the byte array and not from the string. The doubled backslash sends the JSON escape as
        // six plain characters, which a record rebuilt from parsed JSON would not give back.
        var body = Encoding.UTF8.GetBytes(Seven.Replace("P123", "プレイヤー 1").Replace("tok:A1", "a+b/c=\\u00e9"));
        // Header order Kestrel would not keep: an unknown header first, the known ones after.
        var head = $"POST /token HTTP/1.1\r\nX-First: 1\r\nHost: 127.0.0.1:{_server.Host.Port}\r\nContent-Type: application/json\r\n" +
                   $"{TokenEndpoints.AccessKeyHeader}: {ServerFixture.AccessKey}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";

        // Only the head is encoded as ASCII; doing the same to the body would turn the Japanese
        // characters into question marks.
        var answer = await _server.SendRawAsync([.. Encoding.ASCII.GetBytes(head), .. body]);

        Assert.StartsWith("HTTP/1.1 200", answer);
        await _server.Host.Tokens.Received.WaitForAsync(r => r.Finished).WaitAsync(ServerFixture.Patience);
        var record = Assert.Single(_server.Host.ReceivedTokens);
        Assert.True(record.HeaderOrderKnown);
        Assert.Equal(["X-First", "Host", "Content-Type", TokenEndpoints.AccessKeyHeader, "Content-Length", "Connection"], record.HeaderNames);
        Assert.Equal(body, record.BodyBytes());
        Assert.Equal(Encoding.UTF8.GetString(body), record.Body);

        using var client = _server.NewClient();
        var listed = await client.GetStringAsync("/token/received");
        Assert.DoesNotContain(ServerFixture.AccessKey, listed);
        using var json = JsonDocument.Parse(listed);
        var entry = Assert.Single(json.RootElement.EnumerateArray());
        Assert.Equal(record.HeaderNames, entry.GetProperty("headers").EnumerateArray().Select(h => h.GetProperty("name").GetString()));
        // Index 3 is the key's place in the order sent: X-First, Host, Content-Type, then the key.
        Assert.Equal(TokenEndpoints.HiddenValue, entry.GetProperty("headers")[3].GetProperty("value").GetString());
        Assert.Equal(record.Body, entry.GetProperty("body").GetString());
        Assert.Equal(200, entry.GetProperty("status").GetInt32());

        using (var clear = await client.DeleteAsync("/token/received"))
            Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        Assert.Equal("[]", await client.GetStringAsync("/token/received"));
    }

    /// <summary>
    /// Seven is 139 ASCII characters, so the chunked request carries a chunk of 10 bytes (size line
    /// "a") and one of 129 (size line "81"), then the empty chunk and the trailer.
    /// </summary>
    [Fact]
    public async Task Pipelined_requests_on_one_connection_each_keep_their_own_headers_and_body()
    {
        // A chunked request with an extension and a trailer, then a sized one, written in one go.
        var first = $"POST /token HTTP/1.1\r\nHost: h\r\nTransfer-Encoding: chunked\r\nX-Req: one\r\n{TokenEndpoints.AccessKeyHeader}: {ServerFixture.AccessKey}\r\n\r\n" +
                    $"{10:x};ext=1\r\n{Seven[..10]}\r\n{Seven.Length - 10:x}\r\n{Seven[10..]}\r\n0\r\nX-Trailer: t\r\n\r\n";
        // The doubled braces come out as {}, the two bytes that Content-Length announces. That
        // body lacks every member too, yet the answer is 401 because the key is wrong.
        var second = $"POST /token HTTP/1.1\r\n{TokenEndpoints.AccessKeyHeader}: wrong\r\nX-Req: two\r\nHost: h\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}";

        var answer = await _server.SendRawAsync(Encoding.ASCII.GetBytes(first + second));

        // Split yields one piece more than there are status lines, hence the subtraction.
        Assert.Equal(2, answer.Split("HTTP/1.1 ").Length - 1);
        // The two records may finish at different moments, so each is awaited by its body before
        // the list is read.
        await _server.Host.Tokens.Received.WaitForAsync(r => r.Finished && r.Body == "{}").WaitAsync(ServerFixture.Patience);
        await _server.Host.Tokens.Received.WaitForAsync(r => r.Finished && r.Body != "{}").WaitAsync(ServerFixture.Patience);
        var records = _server.Host.ReceivedTokens;
        Assert.Equal(2, records.Count);
        // The trailer is not among the header names, and the body below is free of chunk sizes and
        // the extension.
        Assert.Equal(["Host", "Transfer-Encoding", "X-Req", TokenEndpoints.AccessKeyHeader], records[0].HeaderNames);
        Assert.Equal(Seven, records[0].Body);
        Assert.Equal(200, records[0].Status);
        Assert.Equal([TokenEndpoints.AccessKeyHeader, "X-Req", "Host", "Content-Length", "Connection"], records[1].HeaderNames);
        Assert.Equal("{}", records[1].Body);
        Assert.Equal(401, records[1].Status);
        Assert.All(records, r => Assert.True(r.HeaderOrderKnown));
    }
}
