using App.Common.WebView;
using Engine;
using Platform.Notifications;
using Platform.Store;
using Shell;
using WebView;
using WebView.Chromium;

/// <summary>
/// The in-process shell runs on the executable's own wiring: the services the product ships,
/// with only the substitutions a test names; and a host that lacks one of the app's services
/// does not start, with an error that says which.
/// </summary>
public class ShellCompositionInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public ShellCompositionInChromiumTests(DevServerFixture server) { _server = server; }

    private static readonly string[] Required =
    [
        nameof(IBrowserService), nameof(IWebPageFactory), nameof(IStoreService), nameof(IUrlOpener), nameof(IScreenSleep), nameof(NotificationServiceOptions),
    ];

    public static TheoryData<string> RequiredServices => new(Required);

    [Theory]
    [MemberData(nameof(RequiredServices))]
    public void A_host_without_one_of_the_shells_services_is_refused_with_an_error_naming_exactly_that_one(string missing)
    {
        using var shell = new InProcessShell(_server, InProcessShell.Page());
        var composed = shell.Host.Services;
        // Every service of a composed shell, lent to another container, but the one left out.
        var partial = new ServiceContainer();
        void Lend<T>() where T : class
        {
            if (typeof(T).Name != missing) partial.AddBorrowed(composed.Require<T>());
        }
        Lend<IBrowserService>();
        Lend<IWebPageFactory>();
        Lend<IStoreService>();
        Lend<IUrlOpener>();
        Lend<IScreenSleep>();
        Lend<NotificationServiceOptions>();

        var e = Assert.Throws<InvalidOperationException>(() => ShellComposition.Verify(partial));
        Assert.Contains("no " + missing + " ", e.Message);
        foreach (var other in Required.Where(n => n != missing))
            Assert.DoesNotContain(other, e.Message);
        ShellComposition.Verify(composed);
    }

    [Fact]
    public void The_in_process_shell_has_the_products_services_and_the_pages_addresses_reach_the_named_recording_opener()
    {
        using var shell = new InProcessShell(_server, InProcessShell.Page()).Ready();
        var services = shell.Host.Services;
        Assert.Same(InProcessShell.SharedBrowser, services.Require<IBrowserService>());
        Assert.IsType<ChromiumPageFactory>(services.Require<IWebPageFactory>());
        Assert.IsType<DesktopStore>(services.Require<IStoreService>());
        Assert.Equal("DesktopScreenSleep", services.Require<IScreenSleep>().GetType().Name);
        var notifications = services.Require<NotificationServiceOptions>();
        Assert.IsType<DesktopNotificationConnector>(notifications.Server);
        Assert.Equal(global::App.AppScenes.AppId, notifications.DesktopEntry);
        Assert.Same(shell.OpenedUrls, services.Require<IUrlOpener>());

        // The page's request goes through the bridge and the engine's facade to the host's opener.
        shell.Eval("post({ name: 'openUrl', params: { url: 'https://example.com/offer' } })");
        shell.Until(() => shell.OpenedUrls.Opened.Count > 0, "the address to reach the opener");
        Assert.Equal(["https://example.com/offer"], shell.OpenedUrls.Opened);
    }
}
