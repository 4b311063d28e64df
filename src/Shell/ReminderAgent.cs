using System.Globalization;
using System.Text;
using Engine;
using Engine.IO;
using Platform.Desktop.Reminders;
using Platform.Notifications;

namespace Shell;

/// <summary>Settings of one run of the reminder agent.</summary>
public sealed record ReminderAgentOptions
{
    /// <summary>The app's data folder, where the schedule file, the agent's lock and its record of shown entries live.</summary>
    public required string DataDir { get; init; }

    /// <summary>The autostart entry that brings the agent back at login; removed when the agent is done.</summary>
    public required string AutostartFile { get; init; }

    /// <summary>Starts the app (a click on a notification the agent showed).</summary>
    public Action? StartApp { get; init; }

    /// <summary>The app's name as the user knows it, sent with each notification.</summary>
    public string AppName { get; init; } = "app";

    /// <summary>The app's desktop entry (without ".desktop"), sent as each notification's "desktop-entry" hint; null for none.</summary>
    public string? DesktopEntry { get; init; }

    /// <summary>
    /// The program the agent runs from, looked at before each wake: once it is removed or
    /// replaced the agent ends (null: not watched).
    /// </summary>
    public ProgramWatch? Program { get; init; }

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

    /// <summary>
    /// Once everything has been shown, how long the agent still waits for a click on what it
    /// showed (on display or in the server's history) before it ends.
    /// </summary>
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
/// <para>
/// What it shows waits for the player: it never expires and stays resident where the server
/// keeps notifications, and one that the server moved to its history can still be clicked. Its
/// files are read carefully (<see cref="GuardedFile"/>): a schedule that is no plain file of this
/// user's is refused at once and set aside. When its program is removed (the app uninstalled)
/// it closes what it showed, removes its autostart entry and ends; when the program is replaced
/// (upgraded) it ends with <see cref="ExitProgramReplaced"/>, so the new program can take over.
/// </para>
/// </summary>
public static class ReminderAgent
{
    /// <summary>The exit code of an agent whose program was replaced by another while it ran.</summary>
    public const int ExitProgramReplaced = 3;

    /// <summary>The largest record of shown entries that is read.</summary>
    private const long MaxShownFileBytes = 256 * 1024;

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

    /// <summary>How the agent's watch ended.</summary>
    private enum Ending { Done, TakenBack, ProgramGone, ProgramReplaced }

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

        var shown = ReadShown(shownFile);
        var serviceOptions = new NotificationServiceOptions();
        var remaining = StillToShow(entries, shown, o, serviceOptions.MaxScheduled);
        Log.Info($"Reminder agent: {remaining.Count} reminder(s) to show.");

        var gate = new object();
        using var changed = new AutoResetEvent(false);
        var service = StartService(o, serviceOptions, changed, shownNow =>
        {
            lock (gate)
            {
                var entry = remaining.FirstOrDefault(e => e.Id == shownNow.Id);
                if (entry == null)
                    return;
                remaining.Remove(entry);
                shown.Add(Key(entry));
                NoteShown(shownFile, shown, entry);
            }
        });

        Ending ending;
        try
        {
            ScheduleAll(service, remaining, gate);
            ending = WatchUntilDone(o, scheduleFile, service, changed, stop, () => { lock (gate) return remaining.Count; });
        }
        finally
        {
            // Waits for the notification worker, so that closing what was shown has happened.
            service.Dispose();
        }
        if (ending == Ending.ProgramReplaced)
        {
            // The schedule and the record of what was shown stay for the new program's agent.
            Log.Info("Reminder agent: done.");
            return ExitProgramReplaced;
        }
        Finish(o, scheduleFile, shownFile, done: ending == Ending.Done);
        Log.Info("Reminder agent: done.");
        return 0;
    }

    /// <summary>
    /// The entries not shown yet: those due too long ago are dropped, and of the rest no more are
    /// kept than the app itself lets wait (the soonest).
    /// </summary>
    private static List<ReminderEntry> StillToShow(IEnumerable<ReminderEntry> entries, HashSet<string> shown, ReminderAgentOptions o, int maxScheduled)
    {
        var now = o.Clock.GetUtcNow();
        var remaining = new List<ReminderEntry>();
        int missed = 0;
        foreach (var e in entries)
        {
            if (shown.Contains(Key(e)))
                continue;
            if (now - e.FireTime > o.MissedLimit)
            {
                if (missed++ == 0)
                    Log.Error($"Reminder agent: reminder {e.Id} was due at {e.FireTime:o}, more than {o.MissedLimit.TotalHours:0.#} h ago; it is dropped.");
                continue;
            }
            remaining.Add(e);
        }
        if (missed > 1)
            Log.Error($"Reminder agent: {missed} reminders in all were due too long ago and are dropped.");
        if (remaining.Count > maxScheduled)
        {
            var kept = remaining.OrderBy(e => e.FireTime).Take(maxScheduled).ToHashSet();
            Log.Error($"Reminder agent: the schedule holds {remaining.Count} reminders, more than the {maxScheduled} that may wait; the soonest {kept.Count} are kept.");
            remaining.RemoveAll(e => !kept.Contains(e));
        }
        return remaining;
    }

    /// <summary>The notification service that shows the reminders; <paramref name="onShown"/> hears of each one shown.</summary>
    private static NotificationService StartService(ReminderAgentOptions o, NotificationServiceOptions serviceOptions, AutoResetEvent changed, Action<ShownNotification> onShown) =>
        new(serviceOptions with
        {
            Clock = o.Clock,
            AppName = o.AppName,
            DesktopEntry = o.DesktopEntry,
            WaitForPlayer = true,
            // A reminder that comes due between two looks at the program: the program is looked
            // at once more, and when it has gone the watch is woken to end the agent.
            MayShow = o.Program == null ? null : () =>
            {
                if (o.Program.Check(out _) == ProgramState.Present)
                    return true;
                changed.Set();
                return false;
            },
            IconFolder = o.IconFolder ?? Path.Combine(o.DataDir, "cache", "notification-icons"),
            Server = new DesktopNotificationConnector(o.BusAddress, serviceOptions.ServerTimeout),
            Activated = id =>
            {
                Log.Info($"Reminder agent: notification {id} was clicked; starting the app.");
                o.StartApp?.Invoke();
            },
        }, host: null, onShown);

    /// <summary>Registers the reminders' channels and schedules every reminder.</summary>
    private static void ScheduleAll(NotificationService service, List<ReminderEntry> remaining, object gate)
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
    }

    /// <summary>
    /// Watches the program, the schedule file and what is left to show until the agent is done:
    /// its program removed or replaced, the schedule taken back by the app, or everything shown
    /// and nothing on display any more (at most <see cref="ReminderAgentOptions.ClickWait"/> later).
    /// </summary>
    private static Ending WatchUntilDone(ReminderAgentOptions o, string scheduleFile, NotificationService service, AutoResetEvent changed,
        CancellationToken stop, Func<int> left)
    {
        using var watcher = Watch(o.DataDir, changed);
        DateTimeOffset? idleSince = null;
        while (WaitHandle.WaitAny([stop.WaitHandle, changed], o.PollInterval) != 0)
        {
            // Before anything else: code that is gone cannot be loaded for what comes next.
            string what = "";
            var program = o.Program?.Check(out what) ?? ProgramState.Present;
            if (program == ProgramState.Removed)
            {
                Log.Error($"Reminder agent: its program {what} has been removed; it closes what it showed and ends, and nothing more is shown.");
                CloseShown(service);
                return Ending.ProgramGone;
            }
            if (program == ProgramState.Replaced)
            {
                Log.Info($"Reminder agent: its program {what} has been replaced; the new one takes over.");
                return Ending.ProgramReplaced;
            }
            if (!File.Exists(scheduleFile))
            {
                Log.Info("Reminder agent: the app has taken the reminders back.");
                CloseShown(service);
                return Ending.TakenBack;
            }
            if (left() > 0)
                continue;
            if (service.ShownOnDesktop == 0)
                break;
            idleSince ??= o.Clock.GetUtcNow();
            if (o.Clock.GetUtcNow() - idleSince > o.ClickWait)
                break;
        }
        return Ending.Done;
    }

    private static void CloseShown(NotificationService service)
    {
        if (!service.CloseAllDisplayedAsync().Wait(TimeSpan.FromSeconds(15)))
            Log.Error("Reminder agent: the notifications it showed could not be closed in time.");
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
                ReminderSchedule.Remove(scheduleFile);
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
        var bytes = GuardedFile.ReadOrSetAside(path, MaxShownFileBytes, "The reminder agent's record of shown reminders", "every reminder counts as not shown");
        if (bytes == null)
            return new HashSet<string>(StringComparer.Ordinal);
        return Encoding.UTF8.GetString(bytes).Split('\n').Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Writes the whole record anew (never appended to: what stands there might be no file of ours).</summary>
    private static void NoteShown(string path, HashSet<string> shown, ReminderEntry e)
    {
        try
        {
            GuardedFile.WriteAtomic(path, Encoding.UTF8.GetBytes(string.Concat(shown.Select(k => k + "\n"))));
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminder agent: could not note reminder {e.Id} as shown ({x.Message}).");
        }
    }
}
