using System.Text;
using App.Common.User;
using App.Common.Util;

public class CustomPlayerPrefsTests : IDisposable
{
    private readonly AppTestHost _app = new();
    private string FilePath => Path.Combine(_app.DataDir, "user.txt");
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
        UserConfig.SetPlayerCode("x");
        var text = File.ReadAllText(FilePath);
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"int_data\":[{\"key\":\"a\",\"val\":1}],\"str_data\":[{\"key\":\"player_code\",\"val\":\"x\"}]}")), text);
    }

    [Fact]
    public void Setters_keep_one_entry_per_key_at_its_first_position_and_the_two_tables_apart()
    {
        CustomPlayerPrefs.SetStr("k1", "a");
        CustomPlayerPrefs.SetStr("k2", "b");
        CustomPlayerPrefs.SetStr("k1", "c");
        CustomPlayerPrefs.SetInt("k1", 5);
        CustomPlayerPrefs.SetStr("empty", "");
        CustomPlayerPrefs.SetStr("null", null);
        Assert.Equal("c", CustomPlayerPrefs.GetStr("k1", "d"));
        Assert.Equal(5, CustomPlayerPrefs.GetInt("k1", 0));
        Assert.Equal(0, CustomPlayerPrefs.GetInt("k2", 0));
        Assert.Equal("", CustomPlayerPrefs.GetStr("empty", "default"));
        CustomPlayerPrefs.Save();
        Assert.Equal("{\"int_data\":[{\"key\":\"k1\",\"val\":5}],\"str_data\":[{\"key\":\"k1\",\"val\":\"c\"},{\"key\":\"k2\",\"val\":\"b\"},{\"key\":\"empty\",\"val\":\"\"},{\"key\":\"null\",\"val\":\"\"}]}", FileJson);
    }

    [Fact]
    public void Saved_values_survive_a_restart_and_unsaved_ones_do_not()
    {
        CustomPlayerPrefs.SetStr("saved", "日本語 \"quoted\"");
        CustomPlayerPrefs.Save();
        CustomPlayerPrefs.SetStr("unsaved", "lost");
        CustomPlayerPrefs.ResetForTests();
        CustomPlayerPrefs.Load();
        Assert.Equal("日本語 \"quoted\"", CustomPlayerPrefs.GetStr("saved", ""));
        Assert.Equal("none", CustomPlayerPrefs.GetStr("unsaved", "none"));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("e30")]                       // "{}" with its padding cut: not valid Base64
    [InlineData("W10=")]                      // "[]": Base64 of JSON that is not an object
    public void A_damaged_file_fails_to_load_and_leaves_store_and_file_as_they_were(string content)
    {
        CustomPlayerPrefs.SetStr("kept", "yes");
        Directory.CreateDirectory(_app.DataDir);
        File.WriteAllText(FilePath, content);
        Assert.ThrowsAny<Exception>(CustomPlayerPrefs.Load);
        Assert.Equal("yes", CustomPlayerPrefs.GetStr("kept", ""));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Base64_with_blanks_and_line_breaks_still_loads_and_an_empty_file_leaves_a_usable_store()
    {
        Directory.CreateDirectory(_app.DataDir);
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"str_data\":[{\"key\":\"a\",\"val\":\"b\"}],\"other\":1}"));
        File.WriteAllText(FilePath, b64[..8] + "\n  " + b64[8..]);
        CustomPlayerPrefs.Load();
        Assert.Equal("b", CustomPlayerPrefs.GetStr("a", ""));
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
        AtomicFile.BeforeRename = _ => throw new IOException("power lost");
        try { Assert.Throws<IOException>(CustomPlayerPrefs.Save); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal("new", CustomPlayerPrefs.GetStr("k", ""));
        Assert.Equal(new[] { "user.txt" }, Directory.GetFiles(_app.DataDir).Select(Path.GetFileName));
        CustomPlayerPrefs.ResetForTests();
        CustomPlayerPrefs.Load();
        Assert.Equal("old", CustomPlayerPrefs.GetStr("k", ""));
    }

    [Fact]
    public void Delete_removes_the_file_and_empties_the_store_only_when_there_is_a_file()
    {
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
    private readonly AppTestHost _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void Load_removes_temporary_files_of_saves_that_a_crash_interrupted()
    {
        App.Common.Util.CustomPlayerPrefs.Save();
        var leftover = Path.Combine(_app.DataDir, ".user.txt.999.abcdef12.tmp");
        File.WriteAllText(leftover, "partial");
        App.Common.Util.CustomPlayerPrefs.Load();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(Path.Combine(_app.DataDir, "user.txt")));
    }
}
