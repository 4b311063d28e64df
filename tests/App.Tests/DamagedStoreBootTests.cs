using System.Text;
using App.Common.Util;
using App.Scenes.Boot;
using Engine;

/// <summary>
/// A user.txt that cannot be read no longer stops boot: the file is moved aside beside the store
/// under a time-stamped name (kept as it was), boot reaches "Main" with an empty store and one
/// error line, and the next save writes a fresh file in the store's format.
/// </summary>
public class DamagedStoreBootTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    private string UserFile => Path.Combine(_app.DataDir, "user.txt");

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("bad-base64")]
    [InlineData("bad-json")]
    [InlineData("json-array")]
    [InlineData("symlink")]
    [InlineData("huge")]
    [InlineData("folder")]
    public void Boot_reaches_Main_with_an_empty_store_and_the_damaged_file_kept_aside(string damage)
    {
        Directory.CreateDirectory(_app.DataDir);
        string content = null;
        switch (damage)
        {
            case "bad-base64": content = "this is not Base64!"; break;
            case "bad-json": content = B64("{\"str_data\":[{\"key\":\"a\",\"val\":"); break;
            case "json-array": content = B64("[1,2]"); break;
            case "symlink": File.CreateSymbolicLink(UserFile, "/etc/passwd"); break;
            case "huge":
                // 1.2 GB, sparse: the load refuses it by its size without reading it.
                using (var fs = new FileStream(UserFile, FileMode.CreateNew)) fs.SetLength(1_200_000_000);
                break;
            case "folder": Directory.CreateDirectory(UserFile); break;
        }
        if (content != null) File.WriteAllText(UserFile, content);
        var passwd = File.ReadAllBytes("/etc/passwd");

        var mainLoaded = false;
        _app.Host.Scenes.SceneLoaded += n => mainLoaded |= n == "Main";
        _app.Host.Scenes.LoadSceneNow(BootScene.Name);
        Assert.True(_app.Runner.StepUntil(() => mainLoaded, maxSeconds: 10), "boot did not reach Main");
        Assert.Equal(BootOutcome.MainLoaded, BootController.Outcome);

        // Set aside, not destroyed: the same bytes (the same link, the same folder) under the new name.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_app.DataDir, "user.txt.unreadable-*"));
        Assert.Matches(@"^user\.txt\.unreadable-\d{8}T\d{9}Z$", Path.GetFileName(aside));
        Assert.False(Path.Exists(UserFile));
        switch (damage)
        {
            case "symlink": Assert.Equal("/etc/passwd", new FileInfo(aside).LinkTarget); break;
            case "huge": Assert.Equal(1_200_000_000, new FileInfo(aside).Length); break;
            case "folder": Assert.True(Directory.Exists(aside)); break;
            default: Assert.Equal(content, File.ReadAllText(aside)); break;
        }
        Assert.Equal(passwd, File.ReadAllBytes("/etc/passwd"));

        // One error line, naming both files; nothing unhandled.
        var error = Assert.Single(_app.Errors);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(UserFile, error.Message);
        Assert.Contains(Path.GetFileName(aside), error.Message);

        // The store is empty and usable; the next save writes the store's own format.
        Assert.Equal("", CustomPlayerPrefs.GetStr("a", ""));
        App.Common.User.UserConfig.SetPlayerCode("P-1");
        Assert.Equal(B64("{\"int_data\":[],\"str_data\":[{\"key\":\"player_code\",\"val\":\"P-1\"}]}"), File.ReadAllText(UserFile));
    }
}
