/*
 * Runs Settings against real files with real owners and permission bits, all below the test's own
 * root. The constructor creates both folders, points the static paths into them and calls Reload;
 * each test then writes its files, and the first Get reads them. What was read is kept, so files
 * must be in their final state before that Get, or Reload must follow. Tests judge by the value
 * returned, which names its source, and by the errors logged in the AppProcess.
 */
using System.Diagnostics;
using App.Common.Util;

/// <summary>
/// Where a setting comes from (environment, the user's file, the operator's system-wide file,
/// the built-in value) and which files are trusted: a file is used only when it and its folder
/// belong to the user (root for the system file) and no one else may write them. Files of
/// another user are made real with chown to "nobody" (the tests run as root).
/// </summary>
public class SettingsTrustTests : IDisposable
{
    /// <summary>
    /// Passed to chown as a number, and expected again in the error text, which names the owner by
    /// user id.
    /// </summary>
    private const int Nobody = 65534;
    private readonly AppProcess _app = new();
    private readonly string _userDir;
    private readonly string _systemDir;

    public SettingsTrustTests()
    {
        _userDir = Path.Combine(_app.Root, "config", "tarne");
        _systemDir = Path.Combine(_app.Root, "etc", "tarne");
        Directory.CreateDirectory(_userDir);
        Directory.CreateDirectory(_systemDir);
        // These bits are 755: the owner may write, others may only read and enter. Setting them
        // explicitly gives both folders an acceptable start, so that only the fault of the case at
        // hand can cause a rejection.
        foreach (var d in new[] { _userDir, _systemDir }) File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        Settings.FilePath = Path.Combine(_userDir, "settings.json");
        Settings.SystemFilePath = Path.Combine(_systemDir, "settings.json");
        Settings.Reload();
    }

    /// <summary>
    /// Settings is static and outlives the test, so it is pointed at files that do not exist and
    /// reloaded. Otherwise the values read here would still answer in later tests.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TARNE_TRUST_PROBE", null);
        Settings.FilePath = Path.Combine(_app.Root, "gone.json");
        Settings.SystemFilePath = Path.Combine(_app.Root, "gone-system.json");
        Settings.Reload();
        _app.Dispose();
    }

    /// <summary>
    /// The -h option changes a link itself and not its target. Giving a file to another user needs
    /// root, and a failed chown stops the test with the tool's own message.
    /// </summary>
    private static void Chown(string path, int uid)
    {
        using var p = Process.Start(new ProcessStartInfo("chown", ["-h", uid.ToString(), path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "chown failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Both keys carry the same tag, so a test can see that the plain value and the secret came
    /// from the same file.
    /// </summary>
    private static void Write(string path, string value) =>
        File.WriteAllText(path, "{\"trust_probe\":\"" + value + "\",\"tarn_access_key\":\"k-" + value + "\"}");

    /// <summary>
    /// A rejected user file lets the system file answer. In the "system" rows the user file is
    /// deleted, so a rejection there leaves only the built-in default.
    /// </summary>
    [Theory]
    // what is wrong with which file          expected value   error about
    [InlineData("none", "user", "")]
    [InlineData("user file of another user", "system", "user id 65534")]
    [InlineData("user file others can write", "system", "writable by other users")]
    [InlineData("user folder of another user", "system", "user id 65534")]
    [InlineData("user folder others can write", "system", "which other users can write")]
    [InlineData("user file a link into a folder others can write", "system", "which other users can write")]
    [InlineData("system file of another user", "default", "user id 65534")]
    [InlineData("system folder others can write", "default", "which other users can write")]
    public void Only_files_of_the_user_or_of_root_that_no_one_else_can_write_are_used(string fault, string expected, string error)
    {
        // Without root the case returns early and counts as passed, having checked nothing.
        if (Environment.UserName != "root") return; // another owner can only be made by root
        var user = Settings.FilePath;
        var system = Settings.SystemFilePath;
        Write(user, "user");
        Write(system, "system");
        if (fault.StartsWith("system")) File.Delete(user);

        switch (fault)
        {
            case "user file of another user": Chown(user, Nobody); break;
            case "user file others can write": File.SetUnixFileMode(user, (UnixFileMode)0b110_110_110); break;
            case "user folder of another user": Chown(_userDir, Nobody); break;
            case "user folder others can write": File.SetUnixFileMode(_userDir, (UnixFileMode)0b111_111_111); break;
            case "user file a link into a folder others can write":
                var open = Path.Combine(_app.Root, "open");
                Directory.CreateDirectory(open);
                File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
                // The file keeps its own mode and owner, and the settings path still leads to it
                // through the link. The only thing wrong is the folder that the link leads into,
                // so the check has to follow links.
                File.Move(user, Path.Combine(open, "settings.json"));
                File.CreateSymbolicLink(user, Path.Combine(open, "settings.json"));
                break;
            case "system file of another user": Chown(system, Nobody); break;
            case "system folder others can write": File.SetUnixFileMode(_systemDir, (UnixFileMode)0b111_111_111); break;
        }

        Assert.Equal(expected, Settings.Get("trust_probe", "default"));
        // The secret falls back together with the plain value: "system" goes with "k-system",
        // while "default" goes with an empty key.
        Assert.Equal(expected == "default" ? "" : "k-" + expected, Settings.Get("tarn_access_key", ""));
        if (error.Length == 0) Assert.Empty(_app.Errors);
        else
        {
            // Exactly one line, though two settings have been asked for by now: the rejection is
            // reported per read of the file, not per Get.
            var line = Assert.Single(_app.Errors);
            Assert.Contains(error, line.Message);
            Assert.Contains("ignored", line.Message);
            Assert.DoesNotContain("k-", line.Message); // the secret is never logged
        }
        // Read once: asking again logs nothing more.
        Settings.Get("trust_probe", "default");
        Assert.Equal(error.Length == 0 ? 0 : 1, _app.Errors.Count);
    }

    [Fact]
    public void The_environment_wins_then_the_user_file_then_the_system_file_then_the_built_in_value()
    {
        // Each key checked is present in a different set of sources: trust_probe in the
        // environment and the user file, a in both files, c and n only in the system file, d in
        // none. The user file thus hides single keys and does not replace the system file as a
        // whole.
        File.WriteAllText(Settings.SystemFilePath, "{\"a\":\"system\",\"b\":\"system\",\"c\":\"system\",\"n\":42}");
        // The variable for a setting is its key in capitals behind the TARNE_ prefix.
        Environment.SetEnvironmentVariable("TARNE_TRUST_PROBE", "env");
        File.WriteAllText(Settings.FilePath, "{\"a\":\"user\",\"b\":\"user\",\"trust_probe\":\"user\"}");
        Settings.Reload();
        Assert.Equal("env", Settings.Get("trust_probe", "default"));
        Assert.Equal("user", Settings.Get("a", "default"));
        Assert.Equal("system", Settings.Get("c", "default"));
        Assert.Equal(42, Settings.GetLong("n", 1));
        Assert.Equal("default", Settings.Get("d", "default"));
        Assert.Empty(_app.Errors);
    }
}
