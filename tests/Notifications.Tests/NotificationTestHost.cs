using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using App;
using App.Common.Action;
using App.Common.Notification;
using Engine;
using Engine.Headless;
using Platform.Desktop.Reminders;
using Platform.Notifications;
using Shell;

namespace Notifications.Tests;

/// <summary>
/// The app process for one test (<see cref="AppProcess"/>) with a wall clock the test moves, the
/// notification manager created and initialised as boot does, no stored reminders, and every
/// shown notification captured. With <c>bus</c> the notification service talks to that (private)
/// session bus, with <c>busAddress</c> to whatever answers there (an empty text: no session bus at
/// all); without either, it has no desktop server and shows banners.
/// </summary>
public sealed class NotificationTestHost : AppProcess
{
    public static readonly DateTimeOffset DefaultStart = new DateTimeOffset(2026, 1, 15, 19, 0, 0, TimeSpan.FromHours(9)).AddTicks(1234567);

    private readonly ConcurrentQueue<ShownNotification> _shown = new();

    public NotificationTestHost(PrivateSessionBus? bus = null, DateTimeOffset? start = null, TimeZoneInfo? zone = null, bool createManager = true, TimeSpan? reconnectInterval = null,
        string? busAddress = null, IReminderHandOver? reminders = null, Action<int>? activated = null)
    {
        Clock = new ManualClock(start ?? DefaultStart, zone ?? TestZones.Tokyo);
        Host.Services.Add(new NotificationServiceOptions
        {
            Clock = Clock,
            // The shell's own connector to the desktop's server on that bus, as the shell wires it.
            Server = bus != null || busAddress != null ? new DesktopNotificationConnector(bus?.Address ?? busAddress, TimeSpan.FromSeconds(10)) : null,
            IconFolder = IconFolder,
            AppName = AppScenes.DisplayName,
            DesktopEntry = AppScenes.AppId,
            BannerTime = TimeSpan.FromSeconds(3),
            ReconnectInterval = reconnectInterval ?? TimeSpan.FromSeconds(30),
            Reminders = reminders == null ? null : new AgentScheduleHandOver(reminders),
            Activated = activated,
        });
        // After the options: the center takes the host's options when it is first used.
        LocalNotificationCenter.Shown += OnShown;
        if (createManager)
        {
            Manager = NotificationManager.Template().Instantiate();
            Manager.Init();
        }
        Runner.Step();
    }

    public string IconFolder => Path.Combine(Root, "icons");
    public ManualClock Clock { get; }
    public NotificationManager? Manager { get; }

    public IReadOnlyList<ShownNotification> Shown => _shown.ToArray();

    /// <summary>
    /// Runs asynchronous set-up (a bus, a server) on the thread pool and waits for it. Tests never
    /// await: the engine host binds its queue as this thread's synchronization context, and
    /// continuations posted there would only run inside frames.
    /// </summary>
    public static T OffThread<T>(Func<Task<T>> start) => Task.Run(start).GetAwaiter().GetResult();

    /// <summary>Runs a bridge request as the page sends it.</summary>
    public void Run(string json) => ActionRunner.Run(json, null);

    /// <summary>Moves the wall clock on; timers that come due fire on this thread.</summary>
    public void Advance(double seconds) => Clock.AdvanceSeconds(seconds);

    /// <summary>Runs frames until <paramref name="count"/> notifications have been shown (generous real-time limit).</summary>
    public IReadOnlyList<ShownNotification> WaitShown(int count)
    {
        Assert.True(Runner.WaitReal(() => _shown.Count >= count, TimeSpan.FromSeconds(30)),
            $"expected {count} shown notifications, saw {_shown.Count}");
        return Shown;
    }

    /// <summary>Seconds from now until the notification scheduled under <paramref name="id"/> is due; null when none is scheduled.</summary>
    public double? SecondsUntil(int id) =>
        LocalNotificationCenter.GetScheduledNotification(id) is { } s ? (s.Notification.FireTime - Clock.GetUtcNow()).TotalSeconds : null;

    public NotificationBannerLayer? Banners => Component.FindObjectOfType<NotificationBannerLayer>();

    /// <summary>Texts drawn in the last frame.</summary>
    public IReadOnlyList<string> DrawnTexts => Runner.Backend.LastFrame.Where(o => o.Kind == "text").Select(o => o.Text!).ToList();

    /// <summary>Presses and releases the pointer over the centre of <paramref name="obj"/>.</summary>
    public void Click(GameObject obj)
    {
        var r = obj.Rect.ScreenRect.ToTopLeft(Host.ScreenHeight);
        Runner.Backend.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Runner.Step(2);
    }

    /// <summary>Has the window lose (or gain) focus and runs the frame that reports it.</summary>
    public void SetFocus(bool focused)
    {
        Runner.Backend.IsFocused = focused;
        Runner.Step();
    }

    /// <summary>A "notification" request with one entry per tuple.</summary>
    public static string NotificationRequest(params (int Id, string Title, string Text, double Seconds, bool Now, bool TimeAdjust)[] entries)
    {
        var items = entries.Select(e => string.Create(CultureInfo.InvariantCulture,
            $"{{\"id\":{e.Id},\"title\":\"{e.Title}\",\"text\":\"{e.Text}\",\"seconds\":{e.Seconds:R},\"now\":{(e.Now ? "true" : "false")},\"timeAdjust\":{(e.TimeAdjust ? "true" : "false")}}}"));
        return "{\"name\":\"notification\",\"params\":{\"notifications\":[" + string.Join(",", items) + "]}}";
    }

    public static string CancelRequest(params int[] ids) =>
        "{\"name\":\"notificationCancel\",\"params\":{\"notifications\":[" + string.Join(",", ids.Select(i => $"{{\"id\":{i}}}")) + "]}}";

    private void OnShown(ShownNotification n) => _shown.Enqueue(n);

    public override void Dispose()
    {
        LocalNotificationCenter.Shown -= OnShown;
        base.Dispose();
    }
}
