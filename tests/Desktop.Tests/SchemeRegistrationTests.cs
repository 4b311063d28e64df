/*
 * Checks that a URL scheme is registered with a Linux desktop: Register writes a .desktop file
 * into an applications folder, makes it the default handler through xdg-mime and runs the desktop
 * database tool on that folder. Environment variables point xdg-mime into a temporary folder, and
 * small shell scripts stand in for tools whose arguments or failures matter. Tool trouble goes to
 * the log and does not stop the registration, while a bad scheme throws. The first tests need a
 * real xdg-mime on the machine.
 */
using System.Diagnostics;
using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

public sealed class SchemeRegistrationTests : IDisposable
{
    private readonly TempFolder _folder = new("sr-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// XDG_DATA_DIRS is redirected as well as the two home folders, because xdg-mime also searches
    /// it; otherwise handlers installed on the machine could affect the answer.
    /// </summary>
    private Dictionary<string, string> IsolatedXdg() => new()
    {
        ["XDG_CONFIG_HOME"] = _folder.Combine("config"),
        ["XDG_DATA_HOME"] = _folder.Combine("data"),
        ["XDG_DATA_DIRS"] = _folder.Combine("data"),
    };

    [Fact]
    public void Register_writes_a_hidden_handler_entry_and_makes_it_the_default()
    {
        // This folder must lie under XDG_DATA_HOME, since the query further down has to find the
        // entry there.
        string applications = _folder.Combine("data", "applications");
        var log = new List<string>();
        var tools = new SchemeRegistrationTools
        {
            Environment = IsolatedXdg(),
            UpdateDesktopDatabase = _folder.Combine("no-update-desktop-database"),
            Log = log.Add,
        };

        // The arguments cover three forms: a plain one stays bare, one with a space and a dollar
        // sign is quoted and escaped, and 50% becomes 50%% so that it is not taken for a field
        // code. The closing %u is where the desktop puts the clicked link.
        string path = SchemeRegistration.Register("tarune", "tarune", "/opt/My Game/shell",
            ["--data-dir", "/home/u/My $Data", "50%"], applications, tools);

        Assert.Equal(Path.Combine(applications, "tarune-url-handler.desktop"), path);
        // In a raw string literal the backslashes stand for themselves, so the file really holds
        // two before the dollar sign. The blank last line gives the file its final newline.
        Assert.Equal("""
            [Desktop Entry]
            Type=Application
            Name=tarune
            Exec="/opt/My Game/shell" --data-dir "/home/u/My \\$Data" 50%% %u
            MimeType=x-scheme-handler/tarune;
            NoDisplay=true
            Terminal=false

            """.ReplaceLineEndings("\n"), File.ReadAllText(path));

        // The real xdg-mime, confined to the temporary folders, now names the entry as the handler.
        Assert.Equal("tarune-url-handler.desktop", Query(tools.Environment!, "query", "default", "x-scheme-handler/tarune"));
        // A tool that does not exist is reported as not installed, and Register still returns the
        // path.
        Assert.Contains(log, l => l.Contains("no-update-desktop-database") && l.Contains("not installed"));
        // A leftover .tmp file would show that writing the entry did not finish cleanly.
        Assert.Empty(Directory.GetFiles(applications, "*.tmp"));
    }

    [Fact]
    public void The_desktop_database_tool_is_run_on_the_applications_folder()
    {
        string applications = _folder.Combine("apps");
        string record = _folder.Combine("update-args");
        string tool = _folder.Combine("update-desktop-database");
        // The script ends each argument it gets with a NUL, so the record shows both their number
        // and their exact text: the folder plus one NUL means a single argument.
        File.WriteAllText(tool, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{record}'\n");
        // The bits are 0755; without the execute bits the script could not be started.
        File.SetUnixFileMode(tool, (UnixFileMode)0b111_101_101);
        var log = new List<string>();

        SchemeRegistration.Register("tarune", "tarune", "/usr/bin/tarune", [], applications,
            new SchemeRegistrationTools { Environment = IsolatedXdg(), UpdateDesktopDatabase = tool, Log = log.Add });

        Assert.Equal(applications + "\0", File.ReadAllText(record));
        // An empty log also means that the real xdg-mime succeeded.
        Assert.Empty(log);
    }

    [Fact]
    public void A_second_registration_replaces_the_entry()
    {
        var tools = new SchemeRegistrationTools { Environment = IsolatedXdg(), UpdateDesktopDatabase = "/nonexistent/tool" };
        string applications = _folder.Combine("apps");

        SchemeRegistration.Register("tarune", "tarune", "/old/shell", [], applications, tools);
        string path = SchemeRegistration.Register("tarune", "tarune", "/new/shell", [], applications, tools);

        // The new path has no reserved characters and so stands without quotes.
        Assert.Contains("Exec=/new/shell %u\n", File.ReadAllText(path));
        // The file name depends on the scheme and not on the program, so a second registration
        // overwrites the first and leaves one file.
        Assert.Single(Directory.GetFiles(applications));
    }

    [Fact]
    public void A_failing_tool_is_reported_and_the_entry_is_still_written()
    {
        string failing = _folder.Combine("failing-tool");
        File.WriteAllText(failing, "#!/bin/sh\necho 'cannot write mimeapps.list' >&2\nexit 3\n");
        File.SetUnixFileMode(failing, (UnixFileMode)0b111_101_101);
        var log = new List<string>();

        // The same script takes the place of both tools, so no real xdg-mime runs and two log
        // lines are due, each with the exit code and the text from standard error.
        string path = SchemeRegistration.Register("tarune", "tarune", "/usr/bin/tarune", [], _folder.Combine("apps"),
            new SchemeRegistrationTools { XdgMime = failing, UpdateDesktopDatabase = failing, Log = log.Add });

        Assert.True(File.Exists(path));
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.Contains("exit code 3: cannot write mimeapps.list", l));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1tarune")]
    [InlineData("ta rune")]
    [InlineData("ta/rune")]
    [InlineData("tarune:")]
    public void A_scheme_that_is_no_scheme_is_refused(string scheme)
    {
        // A scheme starts with a letter and goes on with letters, digits, plus, minus or dot.
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() =>
            SchemeRegistration.Register(scheme, "tarune", "/usr/bin/tarune", [], _folder.Combine("apps")));
        // Either outcome passes, no folder or an empty one; what counts is that no entry was
        // written.
        Assert.False(Directory.Exists(_folder.Combine("apps")) && Directory.EnumerateFileSystemEntries(_folder.Combine("apps")).Any());
    }

    // Values as the Desktop Entry format wants them in the file: reserved characters force
    // quotes; inside quotes " ` $ \ take a backslash; % doubles; then the string escapes apply
    // (a backslash doubles once more, a newline becomes \n).
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("/usr/bin/tarune", "/usr/bin/tarune")]
    [InlineData("two words", "\"two words\"")]
    [InlineData("", "\"\"")]
    [InlineData("50%", "50%%")]
    [InlineData("a$b", "\"a\\\\$b\"")]
    [InlineData("back\\slash", "\"back\\\\\\\\slash\"")]
    [InlineData("say \"hi\"", "\"say \\\\\"hi\\\\\"\"")]
    [InlineData("it's", "\"it's\"")]
    [InlineData("`cmd`", "\"\\\\`cmd\\\\`\"")]
    [InlineData("a;b|c&d", "\"a;b|c&d\"")]
    [InlineData("line\nbreak", "\"line\\nbreak\"")]
    [InlineData("~/x", "\"~/x\"")]
    [InlineData("ファイル", "ファイル")]
    public void Exec_arguments_are_quoted_per_the_desktop_entry_rules(string argument, string written)
    {
        // For back\slash, quoting turns the one backslash into two and the string escape makes
        // them four. A newline forces quotes but is no quoting escape, so it ends up as \n with a
        // single backslash.
        Assert.Equal(written, DesktopEntry.QuoteExecArgument(argument));
    }

    /// <summary>
    /// Asks the real xdg-mime with the given variables laid over the inherited environment, and
    /// returns its answer without the final newline.
    /// </summary>
    private static string Query(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        return output.Trim();
    }
}
