using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The log file is bounded: past its size limit it is moved aside as "shell.log.1", the older ones
/// shift up, the oldest beyond the kept count is removed, and no line is split or lost among the
/// files kept.
/// </summary>
public sealed class LogRotationTests : IDisposable
{
    private const long Limit = 64 * 1024;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarne-logrot-" + Guid.NewGuid().ToString("N"));
    private string LogFile => Path.Combine(_dir, "shell.log");

    public LogRotationTests()
    {
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.FlushSummaries();
        Log.FileLimit = Limit;
    }

    public void Dispose()
    {
        Log.CloseFile();
        Log.FileLimit = Log.MaxFileBytes;
        Directory.Delete(_dir, true);
    }

    private static readonly Regex Numbered = new(@"\[error\] line (\d+) x+$");

    [Fact]
    public void A_file_past_its_limit_is_moved_aside_and_only_the_kept_files_remain_with_every_line_whole_and_in_order()
    {
        Log.OpenFile(LogFile);
        // Distinct lines (no repeat limit), within the flood burst: about eight files' worth.
        var filler = new string('x', 1000);
        for (var i = 0; i < Log.FloodBurst; i++) Log.Error("line " + i + " " + filler);
        Log.CloseFile();

        var kept = new[] { LogFile + "." + Log.KeptFiles }
            .Concat(Enumerable.Range(1, Log.KeptFiles - 1).Reverse().Select(i => LogFile + "." + i))
            .Append(LogFile).ToList();
        Assert.All(kept, f => Assert.True(File.Exists(f), f + " exists"));
        Assert.False(File.Exists(LogFile + "." + (Log.KeptFiles + 1)));
        Assert.All(kept, f => Assert.InRange(new FileInfo(f).Length, 1, Limit));

        // Oldest to newest, the kept lines are one unbroken run that ends with the last line written.
        var numbers = kept.SelectMany(File.ReadAllLines).Select(l =>
        {
            var m = Numbered.Match(l);
            Assert.True(m.Success, "a whole entry: " + l[..Math.Min(l.Length, 80)]);
            return int.Parse(m.Groups[1].Value);
        }).ToList();
        Assert.Equal(Log.FloodBurst - 1, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // The old files are full: each holds as many lines as fit in the limit.
        Assert.True(numbers.Count > Log.KeptFiles * (Limit / 1100), numbers.Count + " lines kept");
    }

    [Fact]
    public void A_file_already_at_its_limit_when_opened_is_moved_aside_first()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(LogFile, new string('o', (int)Limit) + "\n");
        File.WriteAllText(LogFile + ".1", "older\n");

        Log.OpenFile(LogFile);
        Log.Error("fresh");
        Log.CloseFile();

        Assert.EndsWith("[error] fresh", File.ReadAllText(LogFile).TrimEnd('\n'));
        Assert.Single(File.ReadAllLines(LogFile));
        Assert.Equal(Limit + 1, new FileInfo(LogFile + ".1").Length);
        Assert.Equal("older\n", File.ReadAllText(LogFile + ".2"));
    }
}
