namespace Platform.Desktop.Reminders;

/// <summary>How the app's own reminder agent is found and started.</summary>
public sealed record AgentSetup
{
    /// <summary>The data folder: the schedule file and the agent's lock live here.</summary>
    public required string DataDir { get; init; }

    /// <summary>The program and arguments that run the agent (the app's executable with its agent flag).</summary>
    public required string Program { get; init; }

    public required IReadOnlyList<string> Arguments { get; init; }

    /// <summary>Path of the autostart entry that brings the agent back at login.</summary>
    public required string AutostartFile { get; init; }

    /// <summary>The app's name as the user knows it, for the autostart entry.</summary>
    public string DisplayName { get; init; } = "App";

    /// <summary>How long <see cref="AgentHandOver.TakeBack"/> waits for a running agent to stop.</summary>
    public TimeSpan StopWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Receives one line per problem.</summary>
    public Action<string> Log { get; init; } = _ => { };

    public string ScheduleFile => Path.Combine(DataDir, AgentHandOver.ScheduleFileName);
}

/// <summary>
/// The hand-over to the app's own agent: what the app has scheduled is kept in the schedule file
/// in the data folder (written at every change, so a logout that ends the app loses nothing), with
/// an autostart entry for the agent beside it while the file holds anything. When the app ends, it
/// starts the agent, detached; at login the desktop starts it. The agent (see the app's agent
/// mode) fires the entries at their times and ends when none is left.
/// <para>
/// <see cref="Update"/> returns at once: the file is written (and flushed to disk) on a worker,
/// which writes only the latest of the changes that came while it was busy, so the caller's
/// thread (the game's main thread) never waits for the disk. <see cref="Flush"/> waits for it.
/// </para>
/// <para>
/// The file's presence is the agent's licence: <see cref="TakeBack"/> removes it, the agent sees
/// that within a moment, closes what it showed and ends, and the app waits for its lock before it
/// writes a file of its own.
/// </para>
/// </summary>
public sealed class AgentHandOver : IReminderHandOver
{
    public const string ScheduleFileName = "reminders.json";

    /// <summary>The agent's own note of the entries it has shown.</summary>
    public const string ShownFileName = "reminders-shown.txt";

    private readonly AgentSetup _setup;
    private readonly object _gate = new();
    private readonly object _io = new();
    private IReadOnlyList<ReminderEntry>? _wanted;
    private bool _writing;
    private Task _writer = Task.CompletedTask;
    private bool _broken;

    public AgentHandOver(AgentSetup setup) { _setup = setup; }

    public string Road => "agent";

    public AgentSetup Setup => _setup;

    public void Update(IReadOnlyList<ReminderEntry> scheduled)
    {
        ArgumentNullException.ThrowIfNull(scheduled);
        lock (_gate)
        {
            _wanted = scheduled;
            if (_writing)
                return;
            _writing = true;
            _writer = Task.Run(WriteLoop);
        }
    }

    /// <summary>Waits until every <see cref="Update"/> so far is on disk (or has failed and been logged).</summary>
    public void Flush()
    {
        while (true)
        {
            Task writer;
            lock (_gate)
            {
                if (!_writing)
                    return;
                writer = _writer;
            }
            writer.Wait();
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            IReadOnlyList<ReminderEntry> next;
            lock (_gate)
            {
                if (_wanted == null)
                {
                    _writing = false;
                    return;
                }
                next = _wanted;
                _wanted = null;
            }
            lock (_io)
                Write(next);
        }
    }

    private void Write(IReadOnlyList<ReminderEntry> scheduled)
    {
        try
        {
            if (scheduled.Count == 0)
            {
                ReminderSchedule.Remove(_setup.ScheduleFile);
                AutostartEntry.Remove(_setup.AutostartFile);
            }
            else
            {
                ReminderSchedule.Write(_setup.ScheduleFile, scheduled);
                AutostartEntry.Write(_setup.AutostartFile, AutostartContent());
            }
            _broken = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // One line per spell of trouble, not one per change.
            if (!_broken)
                _setup.Log($"Reminders cannot be kept for after the app has ended ({e.Message}); they fire only while it runs.");
            _broken = true;
        }
        catch (Exception e)
        {
            _setup.Log($"Reminders could not be kept for after the app has ended: {e}");
        }
    }

    public void TakeBack()
    {
        Flush();
        lock (_io)
        {
            try
            {
                // On a first start there is no data folder yet, so nothing was handed over.
                if (Directory.Exists(_setup.DataDir))
                {
                    ReminderSchedule.Remove(_setup.ScheduleFile);
                    if (!AgentLock.WaitFree(_setup.DataDir, _setup.StopWait))
                        _setup.Log($"The reminder agent did not stop within {_setup.StopWait.TotalSeconds:0.#} s.");
                    File.Delete(Path.Combine(_setup.DataDir, ShownFileName));
                }
                AutostartEntry.Remove(_setup.AutostartFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _setup.Log($"Reminders handed over earlier could not be taken back ({e.Message}).");
            }
        }
    }

    public void Release()
    {
        Flush();
        lock (_io)
        {
            if (!File.Exists(_setup.ScheduleFile))
                return;
            if (!DetachedProcess.TryStart(_setup.Program, _setup.Arguments, out string? problem))
                _setup.Log($"The reminder agent could not be started ({problem}); the reminders fire after the next login.");
        }
    }

    private string AutostartContent() =>
        AutostartEntry.Content(_setup.DisplayName + " reminders", "Shows the reminders of " + _setup.DisplayName + " at their times",
            _setup.Program, _setup.Arguments);
}
