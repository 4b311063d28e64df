/*
 * Exercises the key-value store CustomPlayerPrefs against a user.txt in the data folder of an
 * AppProcess. Setters change the store in memory, Save writes it as Base64 of compact JSON and
 * Load reads it back, so the tests move between memory, file and restart to see where a value
 * lives. UserConfig.SetPlayerCode also saves by itself. The later classes cover leftovers of
 * interrupted saves and the size caps, which come from static Settings that need a Reload after
 * their path changes and are put back at the end.
 */
using System.Text;
using App.Common.User;
using App.Common.Util;

public class CustomPlayerPrefsTests : IDisposable
{
    private readonly AppProcess _app = new();
    private string FilePath => Path.Combine(_app.DataDir, "user.txt");
    /// <summary>
    /// Reads the file anew on each use and undoes the Base64, so it throws when the file is missing
    /// or damaged.
    /// </summary>
    private string FileJson => Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(FilePath)));

    public void Dispose() => _app.Dispose();

    [Fact]
    public void First_launch_reads_defaults_and_writes_no_file_until_saved()
    {
        CustomPlayerPrefs.Load();
        Assert.Equal("", UserConfig.GetPlayerCode());
        Assert.False(File.Exists(FilePath));
        CustomPlayerPrefs.Save();
        Assert.Equal("{\"int_data\":[],\"str_data\":[]}", FileJson);
    }

    [Fact]
    public void File_is_base64_of_the_compact_json_without_line_end()
    {
        CustomPlayerPrefs.SetInt("a", 1);
        // No Save follows, yet the file is read next: setting the player code writes the whole
        // store, including the integer set just before.
        UserConfig.SetPlayerCode("x");
        var text = File.ReadAllText(FilePath);
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"int_data\":[{\"key\":\"a\",\"val\":1}],\"str_data\":[{\"key\":\"player_code\",\"val\":\"x\"}]}")), text);
    }

    [Fact]
    public void Setters_keep_one_entry_per_key_at_its_first_position_and_the_two_tables_apart()
    {
        CustomPlayerPrefs.SetStr("k1", "a");
        CustomPlayerPrefs.SetStr("k2", "b");
        // The second write to k1 replaces the value in place, so k1 still comes before k2 in the
        // saved JSON. The integer k1 below goes to the other table and leaves this string alone.
        CustomPlayerPrefs.SetStr("k1", "c");
        CustomPlayerPrefs.SetInt("k1", 5);
        CustomPlayerPrefs.SetStr("empty", "");
        // A null value is kept as an empty string, as the JSON below shows, and its entry is not
        // dropped.
        CustomPlayerPrefs.SetStr("null", null);
        Assert.Equal("c", CustomPlayerPrefs.GetStr("k1", "d"));
        Assert.Equal(5, CustomPlayerPrefs.GetInt("k1", 0));
        // k2 exists as a string only, so the integer lookup falls back to its default.
        Assert.Equal(0, CustomPlayerPrefs.GetInt("k2", 0));
        // A stored empty string counts as a value and wins over the default.
        Assert.Equal("", CustomPlayerPrefs.GetStr("empty", "default"));
        CustomPlayerPrefs.Save();
        Assert.Equal("{\"int_data\":[{\"key\":\"k1\",\"val\":5}],\"str_data\":[{\"key\":\"k1\",\"val\":\"c\"},{\"key\":\"k2\",\"val\":\"b\"},{\"key\":\"empty\",\"val\":\"\"},{\"key\":\"null\",\"val\":\"\"}]}", FileJson);
    }

    [Fact]
    public void Saved_values_survive_a_restart_and_unsaved_ones_do_not()
    {
        CustomPlayerPrefs.SetStr("saved", "日本語 \"quoted\"");
        CustomPlayerPrefs.Save();
        // This changes memory only. The restart drops it, and the following Load can bring back
        // just what the earlier Save wrote.
        CustomPlayerPrefs.SetStr("unsaved", "lost");
        _app.Restart();
        CustomPlayerPrefs.Load();
        Assert.Equal("日本語 \"quoted\"", CustomPlayerPrefs.GetStr("saved", ""));
        Assert.Equal("none", CustomPlayerPrefs.GetStr("unsaved", "none"));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("e30")]                       // "{}" with its padding cut: not valid Base64
    [InlineData("W10=")]                      // "[]": Base64 of JSON that is not an object
    public void A_damaged_file_is_set_aside_byte_for_byte_and_the_store_keeps_what_it_held(string content)
    {
        // Never saved, so this value exists in memory alone. Finding it after the failed Load
        // proves that the store is not cleared before the file has been decoded and parsed.
        CustomPlayerPrefs.SetStr("kept", "yes");
        Directory.CreateDirectory(_app.DataDir);
        File.WriteAllText(FilePath, content);
        CustomPlayerPrefs.Load();
        Assert.Equal("yes", CustomPlayerPrefs.GetStr("kept", ""));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_app.DataDir, "user.txt.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(_app.Errors, e => e.Message.Contains("user.txt") && e.Message.Contains(Path.GetFileName(aside)));
    }

    [Fact]
    public void Base64_with_blanks_and_line_breaks_still_loads_and_an_empty_file_leaves_a_usable_store()
    {
        Directory.CreateDirectory(_app.DataDir);
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"str_data\":[{\"key\":\"a\",\"val\":\"b\"}],\"other\":1}"));
        // The break falls after eight characters, two whole Base64 groups, and adds a newline and
        // two blanks that the decoder has to skip. The unknown "other" member in the JSON must not
        // stop the load either.
        File.WriteAllText(FilePath, b64[..8] + "\n  " + b64[8..]);
        CustomPlayerPrefs.Load();
        Assert.Equal("b", CustomPlayerPrefs.GetStr("a", ""));
        // An empty file counts as an empty store, not as a damaged one: the load replaces what
        // memory held, so "a" now gives its default.
        File.WriteAllText(FilePath, "");
        CustomPlayerPrefs.Load();
        Assert.Equal("d", CustomPlayerPrefs.GetStr("a", "d"));
        CustomPlayerPrefs.SetStr("a", "new");
        CustomPlayerPrefs.Save();
        Assert.Contains("\"new\"", FileJson);
    }

    [Fact]
    public void A_save_interrupted_before_its_rename_leaves_the_old_file_loadable()
    {
        CustomPlayerPrefs.SetStr("k", "old");
        CustomPlayerPrefs.Save();
        CustomPlayerPrefs.SetStr("k", "new");
        // The hook runs once the new content is written but before it takes the place of user.txt.
        // It is static, so the finally block has to clear it or later saves in the same process
        // would fail too.
        AtomicFile.BeforeRename = _ => throw new IOException("power lost");
        try { Assert.Throws<IOException>(CustomPlayerPrefs.Save); }
        finally { AtomicFile.BeforeRename = null; }

        // The failed save leaves the new value in memory, while the disk keeps the old one until a
        // later save succeeds.
        Assert.Equal("new", CustomPlayerPrefs.GetStr("k", ""));
        // A listing with user.txt alone shows that the failed save also removed its temporary
        // file.
        Assert.Equal(new[] { "user.txt" }, Directory.GetFiles(_app.DataDir).Select(Path.GetFileName));
        _app.Restart();
        CustomPlayerPrefs.Load();
        Assert.Equal("old", CustomPlayerPrefs.GetStr("k", ""));
    }

    /// <summary>
    /// The modes are hexadecimal because C# has no octal literals: 0x180 is 384, or 6 × 64, which
    /// is octal 600. A null mode means that no file exists before the load.
    /// </summary>
    [Theory]
    [InlineData(null, 0x180, false)]          // no file yet: the first save writes it 0600
    [InlineData(0x1A4, 0x180, false)]         // 0644 from an earlier version: private before it is read
    [InlineData(0x180, 0x180, false)]         // 0600: as it is
    [InlineData(0x1B6, 0x1B6, true)]          // 0666, others could have written it: set aside, not trusted
    public void The_player_code_file_is_readable_by_its_owner_only(int? modeBefore, int modeAfterLoad, bool setAside)
    {
        Directory.CreateDirectory(_app.DataDir);
        if (modeBefore is { } m)
        {
            File.WriteAllText(FilePath, Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"int_data\":[],\"str_data\":[{\"key\":\"player_code\",\"val\":\"P-7\"}]}")));
            File.SetUnixFileMode(FilePath, (UnixFileMode)m);
        }
        CustomPlayerPrefs.Load();
        if (setAside)
        {
            var aside = Assert.Single(Directory.GetFiles(_app.DataDir, "user.txt.unreadable-*"));
            // Moving the file aside keeps its mode, so the expected value here is the 0x1B6 it
            // started with.
            Assert.Equal(modeAfterLoad, (int)File.GetUnixFileMode(aside));
            Assert.Single(_app.Errors, e => e.Message.Contains("other users can write it"));
            Assert.Equal("", UserConfig.GetPlayerCode());
        }
        else if (modeBefore != null)
        {
            Assert.Equal(modeAfterLoad, (int)File.GetUnixFileMode(FilePath));
            Assert.Equal("P-7", UserConfig.GetPlayerCode());
        }
        // Saves at once. In the first and last cases there is no user.txt at this point, so this
        // creates it; in the others it replaces one. The mode must come out as 0600 either way.
        UserConfig.SetPlayerCode("P-8");
        Assert.Equal(0x180, (int)File.GetUnixFileMode(FilePath));
        Assert.Empty(Directory.GetFiles(_app.DataDir, ".user.txt.*"));
    }

    [Fact]
    public void Delete_removes_the_file_and_empties_the_store_only_when_there_is_a_file()
    {
        // Nothing has been saved yet, so the first Delete finds no file and must leave memory
        // alone. After the Save the same call removes the file and empties the store.
        CustomPlayerPrefs.SetStr("k", "v");
        CustomPlayerPrefs.Delete();
        Assert.Equal("v", CustomPlayerPrefs.GetStr("k", ""));
        CustomPlayerPrefs.Save();
        CustomPlayerPrefs.Delete();
        Assert.False(File.Exists(FilePath));
        Assert.Equal("", CustomPlayerPrefs.GetStr("k", ""));
    }
}

public class InterruptedSaveLeftoverTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void Load_removes_temporary_files_of_saves_that_a_crash_interrupted()
    {
        // Saving the empty store creates the data folder and a valid user.txt, so the leftover has
        // a place to go and the test can show that Load removes the one and keeps the other.
        App.Common.Util.CustomPlayerPrefs.Save();
        var leftover = Path.Combine(_app.DataDir, ".user.txt.999.abcdef12.tmp");
        File.WriteAllText(leftover, "partial");
        App.Common.Util.CustomPlayerPrefs.Load();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(Path.Combine(_app.DataDir, "user.txt")));
    }
}

/// <summary>
/// The store's limits: a key or value above the value cap, or a set that would grow the store
/// past the store cap, fails with its own error and leaves the store as it was, so that later
/// saves of other entries keep working and the file never grows past what a load accepts.
/// </summary>
public class StoreLimitTests : IDisposable
{
    private readonly AppProcess _app = new();
    private readonly string _settings;

    public StoreLimitTests()
    {
        // The field initializer has already built _app, so its Root can hold the settings file.
        // The low caps take effect at Reload, and the system path names a missing file to keep the
        // machine's own settings out.
        _settings = Path.Combine(_app.Root, "settings.json");
        File.WriteAllText(_settings, "{\"store_max_value_bytes\":\"1000\",\"store_max_bytes\":\"5000\"}");
        Settings.FilePath = _settings;
        Settings.SystemFilePath = Path.Combine(_app.Root, "no-system-settings.json");
        Settings.Reload();
    }

    public void Dispose()
    {
        // Settings are static and outlive this test. Pointing them at a file that does not exist
        // and reloading drops the low caps for the tests that follow.
        Settings.FilePath = Path.Combine(_app.Root, "gone.json");
        Settings.Reload();
        _app.Dispose();
    }

    private string FilePath => Path.Combine(_app.DataDir, "user.txt");

    [Theory]
    [InlineData("value", 1001, 0)]       // one value above the value cap
    [InlineData("key", 1001, 0)]         // a key above it
    [InlineData("multibyte", 334, 0)]    // 334 characters of three UTF-8 bytes: 1002 bytes
    [InlineData("store", 900, 6)]        // values within the cap that together pass the store cap
    public void A_set_beyond_a_cap_fails_and_leaves_the_store_and_its_saves_working(string what, int size, int fillers)
    {
        CustomPlayerPrefs.SetStr("player_code", "P-1");
        // With six fillers this stores f0 to f4, 5 × 900 = 4500 bytes of values, which fits under
        // 5000. The sixth value below would bring them to 5400. With zero fillers the loop does
        // not run.
        for (var i = 0; i < fillers - 1; i++) { CustomPlayerPrefs.SetStr("f" + i, new string('x', size)); CustomPlayerPrefs.Save(); }
        // Null in the cases without fillers: SetStr alone writes no file, so there are no bytes to
        // compare later.
        var before = File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : null;
        var lastFiller = "f" + Math.Max(0, fillers - 1);

        // The cap counts UTF-8 bytes, not characters: 334 of these three-byte letters make 1002
        // bytes, just above 1000.
        var big = what == "multibyte" ? new string('あ', size) : new string('v', size);
        var error = Assert.Throws<StoreLimitException>(() =>
        {
            if (what == "key") CustomPlayerPrefs.SetStr(big, "v");
            else CustomPlayerPrefs.SetStr(fillers > 0 ? lastFiller : "big", big);
        });
        Assert.Contains("the store is unchanged", error.Message);
        Assert.Equal("", CustomPlayerPrefs.GetStr(fillers > 0 ? lastFiller : "big", ""));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(FilePath));

        // The store goes on: small sets save, a value can shrink back, and the file loads again.
        CustomPlayerPrefs.SetStr("player_code", "P-2");
        CustomPlayerPrefs.Save();
        // Shrinks f0 from 900 characters to five, to show that a nearly full store still accepts a
        // smaller value for an existing key.
        if (fillers > 1) { CustomPlayerPrefs.SetStr("f0", "short"); CustomPlayerPrefs.Save(); }
        _app.Restart();
        CustomPlayerPrefs.Load();
        Assert.Equal("P-2", CustomPlayerPrefs.GetStr("player_code", ""));
        // Base64 turns every three bytes, rounded up, into four characters: 5002 / 3 is 1667 in
        // integer division, times 4 gives 6668 as the longest file for a 5000-byte store.
        Assert.True(new FileInfo(FilePath).Length <= (5000 + 2) / 3 * 4);
        Assert.Empty(Directory.GetFiles(_app.DataDir, "user.txt.unreadable-*"));
    }

    [Fact]
    public void The_page_setting_too_large_a_value_gets_one_error_line_and_later_sets_are_saved()
    {
        // The value has 2000 characters against a cap of 1000. The runner turns the exception into
        // a log line instead of throwing it, so the next action still runs, and that action saves
        // without a separate call.
        App.Common.Action.ActionRunner.Run("{'name':'setPlayerPrefs','params':{'key':'big','value':'" + new string('v', 2000) + "'}}", null);
        App.Common.Action.ActionRunner.Run("{'name':'setPlayerPrefs','params':{'key':'small','value':'ok'}}", null);
        Assert.Single(_app.Errors, e => e.Message.Contains(nameof(StoreLimitException)));
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(FilePath)));
        Assert.Equal("{\"int_data\":[],\"str_data\":[{\"key\":\"small\",\"val\":\"ok\"}]}", json);
    }
}
