using System.Globalization;
using Engine;
using Platform.Desktop.Reminders;

namespace Platform.Notifications;

/// <summary>Settings of one run of the reminder agent.</summary>
public sealed record ReminderAgentOptions
{
    /// <summary>The app's data folder, where the schedule file, the agent's lock and its record of shown entries live.</summary>
    public required string DataDir { get; init; }

    /// <summary>The autostart entry that brings the agent back at login; removed when the agent is done.</summary>
    public required string AutostartFile { get; init; }

    /// <summary>Starts the app (a click on a notification the agent showed).</summary>
    public Action? StartApp { get; init; }

    public string AppName { get; init; } = "app";

    /// <summary>Where icon resources are written for the notification server; null for "cache/notification-icons" in the data folder.</summary>
    public string? IconFolder { get; init; }

    /// <summary>The session bus; null for the environment's.</summary>
    public string? BusAddress { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// How often the agent looks whether the app has taken its schedule back and whether anything
    /// is left; a change of the data folder (the schedule file removed) wakes it at once.
    /// </summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Once everything has been shown, how long the agent still waits for a click on what is on display.</summary>
    public TimeSpan ClickWait { get; init; } = TimeSpan.FromHours(8);

    /// <summary>An entry whose time passed longer ago than this (say, while the user was logged out for days) is dropped, not shown.</summary>
    public TimeSpan MissedLimit { get; init; } = TimeSpan.FromDays(1);
}

/// <summary>
/// The app's own reminder agent: a small process, started when the app ends and at login, that
/// shows the handed-over notifications (see <see cref="AgentHandOver"/>) at their times through
/// the same notification service the app uses, and starts the app when one of them is clicked.
/// <para>
/// It ends when the app takes its schedule back (the schedule file is gone: what it shows is
/// closed, as the app's return to the foreground would), or when everything has been shown and
/// nothing it showed is on display any more (at most <see cref="ReminderAgentOptions.ClickWait"/>
/// later); then it removes the schedule and the autostart entry. Entries it has shown are noted in
/// a file of its own, so an agent started again at the next login does not show them twice. One
/// agent at a time: a second one ends at once.
/// </para>
/// </summary>
public static class ReminderAgent
{
    /// <summary>Runs the agent until it is done; returns the process exit code.</summary>
    public static int Run(ReminderAgentOptions o, CancellationToken stop = default)
    {
        AgentLock? agentLock;
        try
        {
            agentLock = AgentLock.TryTake(o.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminder agent: the data folder {o.DataDir} is not usable ({e.Message}); no reminders are shown.");
            return 1;
        }
        if (agentLock == null)
        {
            Log.Info("Reminder agent: another agent is running.");
            return 0;
        }
        using (agentLock)
            return RunLocked(o, stop);
    }

    private static int RunLocked(ReminderAgentOptions o, CancellationToken stop)
    {
        string scheduleFile = Path.Combine(o.DataDir, AgentHandOver.ScheduleFileName);
        string shownFile = Path.Combine(o.DataDir, AgentHandOver.ShownFileName);
        var entries = ReminderSchedule.Read(scheduleFile, Log.Error);
        if (entries == null)
        {
            Log.Info("Reminder agent: nothing is scheduled.");
            Finish(o, scheduleFile, shownFile, done: false);
            return 0;
        }

        var shownBefore = ReadShown(shownFile);
        var now = o.Clock.GetUtcNow();
        var remaining = new List<ReminderEntry>();
        foreach (var e in entries)
        {
            if (shownBefore.Contains(Key(e)))
                continue;
            if (now - e.FireTime > o.MissedLimit)
            {
                Log.Error($"Reminder agent: reminder {e.Id} was due at {e.FireTime:o}, more than {o.MissedLimit.TotalHours:0.#} h ago; it is dropped.");
                continue;
            }
            remaining.Add(e);
        }
        Log.Info($"Reminder agent: {remaining.Count} reminder(s) to show.");

        var gate = new object();
        var service = new NotificationService(new NotificationServiceOptions
        {
            Clock = o.Clock,
            AppName = o.AppName,
            IconFolder = o.IconFolder ?? Path.Combine(o.DataDir, "cache", "notification-icons"),
            BusAddress = o.BusAddress,
            Activated = id =>
            {
                Log.Info($"Reminder agent: notification {id} was clicked; starting the app.");
                o.StartApp?.Invoke();
            },
        }, shown =>
        {
            lock (gate)
            {
                var entry = remaining.FirstOrDefault(e => e.Id == shown.Id);
                if (entry == null)
                    return;
                remaining.Remove(entry);
                NoteShown(shownFile, entry);
            }
        });

        bool takenBack = false;
        try
        {
            foreach (var channel in remaining.GroupBy(e => e.ChannelId).Select(g => g.First()))
                service.RegisterChannel(new NotificationChannel(channel.ChannelId, channel.ChannelName, channel.ChannelDescription, channel.ChannelImportance));
            lock (gate)
            {
                foreach (var e in remaining.ToArray())
                {
                    service.Schedule(e.Id, e.ChannelId, new LocalNotification
                    {
                        Title = e.Title,
                        Text = e.Text,
                        FireTime = e.FireTime,
                        SmallIcon = e.SmallIcon,
                        LargeIcon = e.LargeIcon,
                        Number = e.Number,
                    });
                }
            }

            using var changed = new AutoResetEvent(false);
            using var watcher = Watch(o.DataDir, changed);
            DateTimeOffset? idleSince = null;
            while (WaitHandle.WaitAny([stop.WaitHandle, changed], o.PollInterval) != 0)
            {
                if (!File.Exists(scheduleFile))
                {
                    Log.Info("Reminder agent: the app has taken the reminders back.");
                    takenBack = true;
                    if (!service.CloseAllDisplayedAsync().Wait(TimeSpan.FromSeconds(15)))
                        Log.Error("Reminder agent: the notifications it showed could not be closed in time.");
                    break;
                }
                int left;
                lock (gate) left = remaining.Count;
                if (left > 0)
                    continue;
                if (service.ShownOnDesktop == 0)
                    break;
                idleSince ??= o.Clock.GetUtcNow();
                if (o.Clock.GetUtcNow() - idleSince > o.ClickWait)
                    break;
            }
        }
        finally
        {
            // Waits for the notification worker, so that closing what was shown has happened.
            service.Dispose();
        }
        Finish(o, scheduleFile, shownFile, done: !takenBack);
        Log.Info("Reminder agent: done.");
        return 0;
    }

    /// <summary>Wakes the agent when the schedule file goes; null (the agent then only polls) where the folder cannot be watched.</summary>
    private static FileSystemWatcher? Watch(string folder, AutoResetEvent changed)
    {
        try
        {
            var watcher = new FileSystemWatcher(folder, AgentHandOver.ScheduleFileName);
            watcher.Deleted += (_, _) => changed.Set();
            watcher.Renamed += (_, _) => changed.Set();
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Removes what the agent leaves behind; the schedule itself only when all of it has been shown.</summary>
    private static void Finish(ReminderAgentOptions o, string scheduleFile, string shownFile, bool done)
    {
        try
        {
            if (done)
                File.Delete(scheduleFile);
            File.Delete(shownFile);
            AutostartEntry.Remove(o.AutostartFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminder agent: could not tidy up ({e.Message}).");
        }
    }

    private static string Key(ReminderEntry e) => e.Id.ToString(CultureInfo.InvariantCulture) + "\t" + e.FireTime.UtcTicks.ToString(CultureInfo.InvariantCulture);

    private static HashSet<string> ReadShown(string path)
    {
        try
        {
            return File.ReadAllLines(path).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    private static void NoteShown(string path, ReminderEntry e)
    {
        try
        {
            File.AppendAllText(path, Key(e) + "\n");
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminder agent: could not note reminder {e.Id} as shown ({x.Message}).");
        }
    }
}
