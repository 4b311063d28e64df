/*
 * Runs the built shell as a child process and checks its exit code, its two output streams and the
 * files it leaves behind. Both tests create an empty temporary home, pass it to Run with the
 * arguments, and delete it at the end. Run points the user's folders into that home, so anything
 * found there afterwards was written during the run.
 */
using System.Diagnostics;

/// <summary>
/// The executable's command line as a user types it: a mistake is named, followed by the usage,
/// and nothing starts (exit 2); --help and --version answer and exit 0.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Needs a built solution, since ShellLauncher.Dll fails the test when the executable is
    /// missing.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string[] args, string home)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ShellLauncher.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A start that wrongly went ahead would meet no other shell and write nothing of the user's.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR", "XDG_CONFIG_HOME" })
            psi.Environment[v] = Path.Combine(home, v);
        // None of these folders is created here, so the home stays empty unless the process writes
        // to it.
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; a full pipe would otherwise block the child and look
        // like a hang.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Assert.Fail throws but does not end the child, so the whole tree is killed first.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"'{string.Join(' ', args)}' did not exit: it started the game");
        }
        return (p.ExitCode, output.Result, err.Result);
    }

    /// <summary>
    /// Pairs the arguments with a text the error output must contain. The rows also fix finer
    /// rules: option names are case-sensitive, "-h" is no short form, and an unknown option is
    /// quoted with its "=value".
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--bogus"], "Unknown option '--bogus'" },
        { ["-h"], "Unknown option '-h'" },
        { ["--Version"], "Unknown option '--Version'" },
        { ["--data-dir=/tmp/x", "--bogus=1", "tarne://open"], "Unknown option '--bogus=1'" },
        { ["--device", "phone"], "Unknown device profile 'phone'" },
        { ["--device"], "--device needs a value" },
        { ["--window", "big"], "--window takes WIDTHxHEIGHT" },
        { ["open?panel=shop"], "Unexpected argument 'open?panel=shop'" },
        { ["tarne://a", "tarne://b"], "Only one link" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_on_the_command_line_is_named_with_the_usage_and_exits_2(string[] args, string error)
    {
        var home = Directory.CreateTempSubdirectory("tarne-cli-").FullName;
        try
        {
            var (code, output, err) = Run(args, home);
            Assert.Equal(2, code);
            Assert.Contains(error, err);
            Assert.Contains("usage: tarne-shell", err);
            // Lines of a .NET stack trace begin this way, so a crash fails the test even if the
            // message is right.
            Assert.DoesNotContain("   at ", err);
            Assert.Equal("", output);
            // Nothing was started: no log, no data, no socket.
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void Help_lists_every_option_with_a_description_and_version_prints_the_built_version()
    {
        var home = Directory.CreateTempSubdirectory("tarne-cli-").FullName;
        try
        {
            var (code, help, _) = Run(["--help"], home);
            Assert.Equal(0, code);
            // A new option is checked only once it is added to this list.
            foreach (var flag in new[] { "--data-dir", "--state-dir", "--runtime-dir", "--device", "--window", "--scene", "--browser", "--register-scheme", "--version", "--help" })
            {
                // The trailing blank keeps a flag from matching a longer name that starts with it.
                // SingleOrDefault throws if a flag is listed twice.
                var line = help.Split('\n').SingleOrDefault(l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal));
                Assert.True(line != null, flag + " is not listed:\n" + help);
                var description = line.TrimStart()[flag.Length..].Trim();
                // A value placeholder counts as a word: "NAME screen profile" would just pass with
                // 3.
                Assert.True(description.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 3, flag + " has no description: " + line);
            }

            var (vcode, version, _) = Run(["--version"], home);
            Assert.Equal(0, vcode);
            // Reads the expected numbers from the built assembly, so a version change needs no
            // edit here. Single throws when a key is missing or repeated.
            string Meta(string key) => typeof(App.AppScenes).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
                .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == key).Value;
            Assert.Equal($"tarne-shell {Meta("VersionName")} (version code {Meta("VersionCode")})", version.Trim());
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally { Directory.Delete(home, true); }
    }
}
