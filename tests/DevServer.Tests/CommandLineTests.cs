namespace DevServer.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("devserver-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("", "", 8787, null)]
    [InlineData("", "DEVSERVER_PORT=9000", 9000, null)]
    [InlineData("--port 9100", "DEVSERVER_PORT=9000", 9100, null)]
    [InlineData("--port=0", "", 0, null)]
    [InlineData("", "TARN_ACCESS_KEY=fromEnvironment", 8787, "fromEnvironment")]
    [InlineData("--access-key-file {key}", "TARN_ACCESS_KEY=fromEnvironment", 8787, "fromFile")]
    [InlineData("--access-key-file={key} --port 1", "", 1, "fromFile")]
    public void Arguments_win_over_the_environment(string args, string environment, int port, string? key)
    {
        File.WriteAllText(Path.Combine(_folder, "key"), "fromFile\n");

        var line = CommandLine.Parse(Split(args), Environment(environment));

        Assert.Equal(port, line.Options.Port);
        Assert.Equal(key, line.Options.AccessKey);
        Assert.Equal(key is null, line.UsesDevelopmentKey);
    }

    [Theory]
    [InlineData("--port 70000", "", "--port")]
    [InlineData("--port eighty", "", "--port")]
    [InlineData("--port", "", "--port needs a value")]
    [InlineData("", "DEVSERVER_PORT=-1", "DEVSERVER_PORT")]
    [InlineData("--verbose", "", "--verbose")]
    [InlineData("--access-key-file {folder}/absent", "", "absent")]
    [InlineData("--access-key-file {empty}", "", "empty")]
    [InlineData("--url localhost:5173", "", "absolute http or https")]
    [InlineData("--url /srv/game/", "", "absolute http or https")]
    [InlineData("--url ftp://127.0.0.1/game/", "", "absolute http or https")]
    [InlineData("--url http://127.0.0.1:5173/?v=1", "", "no query or fragment")]
    [InlineData("--url http://127.0.0.1:5173/#top", "", "no query or fragment")]
    [InlineData("--url http://me:secret@127.0.0.1:5173/", "", "user name")]
    public void Bad_settings_are_refused_with_a_message_naming_them(string args, string environment, string named)
    {
        File.WriteAllText(Path.Combine(_folder, "empty"), " \n");

        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(args), Environment(environment)));

        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Parsing_takes_the_flags_and_folder()
    {
        var line = CommandLine.Parse(["--web", _folder, "--exit-with-stdin"], _ => null);

        Assert.Equal(_folder, line.Options.WebRoot);
        Assert.True(line.ExitWithStdin);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("http://localhost:5173/", "http://localhost:5173/", false)]
    [InlineData("http://LOCALHOST:5173", "http://localhost:5173/", false)]
    [InlineData("https://127.0.0.1:8443/app/", "https://127.0.0.1:8443/app/", false)]
    [InlineData("http://127.0.0.1:5173/index.html", "http://127.0.0.1:5173/index.html", true)]
    public void The_web_address_is_what_the_url_request_answers(string? url, string? answered, bool warns)
    {
        var line = CommandLine.Parse(url is null ? [] : ["--url=" + url], _ => null);

        Assert.Equal(answered, line.Options.ApiAddress);
        if (warns) Assert.Contains("mypage", Assert.Single(line.Warnings));
        else Assert.Empty(line.Warnings);
    }

    private string[] Split(string args) =>
        args.Replace("{key}", Path.Combine(_folder, "key")).Replace("{empty}", Path.Combine(_folder, "empty")).Replace("{folder}", _folder)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static Func<string, string?> Environment(string assignments)
    {
        var values = assignments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=', 2)).ToDictionary(a => a[0], a => a[1]);
        return name => values.GetValueOrDefault(name);
    }
}
