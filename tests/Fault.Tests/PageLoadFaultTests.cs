using System.Text.RegularExpressions;
using DevServer;
using DevServer.Faults;

/// <summary>
/// The game's page failing to load: on the first load the network-error dialog's retry loads
/// "Main" again (and keeps failing while the fault lasts); after the first load its retry loads
/// "mypage" with a fresh time stamp in the same scene. Every time the page comes back it answers.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class PageLoadFaultTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public PageLoadFaultTests(DevServerFixture server) { _server = server; }

    /// <summary>A fault on the game's pages that a test can clear; "unreachable" points the entry URL at a port nobody listens on.</summary>
    private sealed class PageFault : IDisposable
    {
        private readonly DevServerFixture _server;
        private readonly string _kind;
        private readonly int _port;
        private DevServerHost _late;

        public PageFault(DevServerFixture server, string kind)
        {
            _server = server;
            _kind = kind;
            _port = Ports.Closed();
        }

        /// <summary>The address the page itself navigates to for a fault after the first load.</summary>
        public string Target(DevServerFixture server) =>
            _kind == "unreachable" ? $"{Origin}/game/" : server.Server.GameAddress + "next.html";

        /// <summary>The origin of the unreachable address: one of the game's own (a trusted origin), so the page may go there.</summary>
        public string Origin => $"http://127.0.0.1:{_port}";

        public void Set(bool firstLoad)
        {
            switch (_kind)
            {
                case "404": _server.Server.Faults.Set("/game/", FaultKind.NotFound); break;
                case "500": _server.Server.Faults.Set("/game/", FaultKind.ServerError); break;
                case "unreachable" when firstLoad: _server.Server.UrlRequests.ApiAddress = $"http://127.0.0.1:{_port}/game/"; break;
            }
        }

        /// <summary>Clears the fault; an unreachable first-load address becomes reachable (a server starts on its port).</summary>
        public void Clear(bool firstLoad)
        {
            _server.Server.Faults.Clear();
            if (_kind == "unreachable" && firstLoad)
                _late = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = _port, WebRoot = _server.WebRoot })).GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            if (_late != null) Task.Run(() => _late.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("unreachable")]
    public void A_failed_first_load_shows_the_network_error_dialog_whose_retry_reloads_Main_until_the_page_loads(string kind)
    {
        using var fault = new PageFault(_server, kind);
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s =>
        {
            StoredValues.WriteEarlierRun(s.DataDir);
            fault.Set(firstLoad: true);
        });

        shell.WaitForDialog("NETWORK_ERROR_TITLE");
        Assert.Equal(1, shell.MainLoads);
        Assert.False(shell.View.IsVisible);

        // Retry while the fault lasts: "Main" again, and the same dialog again.
        shell.PressRetry();
        shell.Until(() => shell.MainLoads == 2, "Main loaded again");
        shell.WaitForDialog("NETWORK_ERROR_TITLE");

        fault.Clear(firstLoad: true);
        shell.PressRetry();
        shell.Until(() => shell.MainLoads == 3, "Main loaded a third time");
        shell.Ready();
        Assert.Null(shell.ShownDialogTitle());
        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Equal(3, shell.MainLoads);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("unreachable")]
    public void A_failed_load_after_the_first_shows_the_network_error_dialog_whose_retry_loads_mypage_in_the_same_scene(string kind)
    {
        using var fault = new PageFault(_server, kind);
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s =>
        {
            StoredValues.WriteEarlierRun(s.DataDir);
            // The game's pages live on two origins; a page of another site would open in the player's browser instead.
            s.Host.Services.Add<WebView.IWebPageFactory>(new WebView.Chromium.ChromiumPageFactory(InProcessShell.SharedBrowser, [fault.Origin]));
        }).Ready();
        var entry = shell.View.Url;

        // The player goes on inside the game; that page fails.
        fault.Set(firstLoad: false);
        shell.Eval("location.href = " + System.Text.Json.JsonSerializer.Serialize(fault.Target(_server)));
        shell.WaitForDialog("NETWORK_ERROR_TITLE");
        Assert.False(shell.View.IsVisible);

        fault.Clear(firstLoad: false);
        var beforeRetry = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        shell.PressRetry();
        shell.Until(() => shell.View.Url?.Contains("/game/mypage") == true, "mypage loaded");
        var match = Regex.Match(shell.View.Url, @"/game/mypage/?\?([0-9]+)$");
        Assert.True(match.Success, "not the mypage address with a time stamp: " + shell.View.Url);
        Assert.InRange(long.Parse(match.Groups[1].Value), beforeRetry, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.StartsWith(_server.Server.GameAddress.ToString(), shell.View.Url);

        // The page of mypage says it is ready, the view comes back, and the bridge works; the scene was never reloaded.
        shell.Until(() => shell.View.IsVisible, "view shown again");
        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());
        Assert.NotEqual(entry, shell.View.Url);
    }
}
