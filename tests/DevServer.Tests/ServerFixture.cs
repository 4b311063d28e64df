using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace DevServer.Tests;

/// <summary>
/// The shared development server fixture (a free loopback port, a temporary web root) with one
/// web application file of each served type and a known access key, shared by the tests of one
/// class, and the HTTP clients the tests talk to it with.
/// </summary>
public sealed class ServerFixture : DevServerFixture
{
    public const string AccessKey = "TestKey0123456789abcdefghijklmno";

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public ServerFixture() : base(AccessKey) => TestWebRoot.Write(WebRoot);

    public DevServerHost Host => Server;

    /// <summary>A client of its own (own connections), not following redirects.</summary>
    public HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = Host.BaseAddress, Timeout = Patience };

    public static ByteArrayContent JsonBody(string json) => JsonBody(Encoding.UTF8.GetBytes(json));

    public static ByteArrayContent JsonBody(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>Writes <paramref name="request"/> as it is on a new connection and reads until the server closes it.</summary>
    public async Task<string> SendRawAsync(byte[] request)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(Patience);
        await client.ConnectAsync(Host.BaseAddress.Host, Host.Port, timeout.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(request, timeout.Token);
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer, timeout.Token);
        return Encoding.UTF8.GetString(answer.ToArray());
    }
}

/// <summary>A temporary folder with one web application file of each served type.</summary>
public sealed class TestWebRoot : IDisposable
{
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52];

    public static readonly IReadOnlyDictionary<string, byte[]> Files = new Dictionary<string, byte[]>
    {
        ["index.html"] = Encoding.UTF8.GetBytes("<!doctype html><meta charset=utf-8><title>テスト</title>"),
        ["app.js"] = Encoding.UTF8.GetBytes("console.log('app');"),
        ["lib/module.mjs"] = Encoding.UTF8.GetBytes("export const x = 1;"),
        ["style.css"] = Encoding.UTF8.GetBytes("body { margin: 0; }"),
        ["data.json"] = Encoding.UTF8.GetBytes("""{"a":1}"""),
        ["image.png"] = Png,
        ["icon.svg"] = Encoding.UTF8.GetBytes("""<svg xmlns="http://www.w3.org/2000/svg"/>"""),
        ["bridge.d.ts"] = Encoding.UTF8.GetBytes("export declare function send(name: string): void;"),
    };

    public TestWebRoot()
    {
        Path = Directory.CreateTempSubdirectory("devserver-web-").FullName;
        Write(Path);
    }

    /// <summary>Writes the <see cref="Files"/> into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        foreach (var (name, bytes) in Files)
        {
            var file = System.IO.Path.Combine(folder, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
