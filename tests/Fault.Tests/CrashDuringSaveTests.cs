using App.Common.Util;
using Engine;
using Engine.Headless;
using Xunit.Abstractions;

/// <summary>
/// An app process killed with SIGKILL again and again while it saves the key-value store in a
/// loop: every time, user.txt loads afterwards and holds the last value whose save returned or
/// the one being saved when the process died, never anything else.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class CrashDuringSaveTests : IDisposable
{
    private const int Rounds = 25;
    private readonly string _root = Path.Combine(InProcessShell.TempRoot, "save-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public CrashDuringSaveTests(ITestOutputHelper output) { _output = output; }

    public void Dispose() => Folders.Delete(_root);

    [Fact]
    public void The_store_always_loads_with_a_value_that_was_written_after_a_kill_at_a_random_moment()
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var interrupted = 0;
        EngineHost.Current?.Dispose();
        using var reader = new HeadlessRunner(new EngineOptions { AppName = App.AppScenes.AppName, DataDir = data, StateDir = Path.Combine(_root, "state") });

        for (var round = 0; round < Rounds; round++)
        {
            var temporaries = Directory.GetFiles(data, "*.tmp").Length;
            using (var child = Child.Start("save-loop", data, round.ToString()))
            {
                child.WaitForLine(l => l == "0", $"the first save of round {round}");
                // A random moment of the loop, nearly all of which is spent inside saves.
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                var acknowledged = child.Lines.Where(l => int.TryParse(l, out _)).Select(int.Parse).ToList();
                Assert.DoesNotContain(child.Lines, l => l.StartsWith("failed"));
                Assert.Equal(Enumerable.Range(0, acknowledged.Count), acknowledged);
                var last = acknowledged[^1];

                CustomPlayerPrefs.Load();
                Assert.Empty(Directory.GetFileSystemEntries(data, "user.txt.unreadable-*")); // a damaged file would have been set aside
                var value = CustomPlayerPrefs.GetStr("round", null);
                var allowed = new[] { $"{round}-{last}", $"{round}-{last + 1}" };
                Assert.True(allowed.Contains(value), $"round {round} (seed {seed}): user.txt holds \"{value}\", the last save that returned wrote \"{allowed[0]}\"");
            }
            if (Directory.GetFiles(data, "*.tmp").Length > temporaries) interrupted++;
        }
        _output.WriteLine($"{Rounds} kills (seed {seed}); {interrupted} of them interrupted a save after its temporary file was made.");
    }
}
