using System.Text;

/// <summary>
/// A damaged user.txt in a data folder that is read-only at start: boot still reaches the page
/// with an empty store, and once the folder is writable again the first save moves the damaged
/// file aside before it writes, so the damaged file is never replaced.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class DamagedStoreReadOnlyTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public DamagedStoreReadOnlyTests(DevServerFixture server) { _server = server; }

    [TmpfsTheory]
    [InlineData("not Base64 at all!")]
    [InlineData("WzEsMl0=")]
    public void The_damaged_file_survives_until_a_save_can_set_it_aside(string damaged)
    {
        Tmpfs mount = null;
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s =>
        {
            mount = Tmpfs.Mount(s.DataDir, "256k");
            File.WriteAllText(Path.Combine(s.DataDir, "user.txt"), damaged);
            mount.ReadOnly();
        });
        try
        {
            shell.Ready();
            var userFile = Path.Combine(shell.DataDir, "user.txt");
            Assert.Single(shell.Errors, e => e.Message.Contains("could not be set aside"));
            Assert.Equal("", shell.AskStored(StoredValues.Key));

            mount.ReadWrite();
            shell.Eval("post({ name: 'setPlayerPrefs', params: { key: '" + StoredValues.Key + "', value: 'after' } })");
            Assert.Equal("after", shell.AskStored(StoredValues.Key));
            var aside = Assert.Single(Directory.GetFiles(shell.DataDir, "user.txt.unreadable-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            Assert.Contains("\"after\"", Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(userFile))));
        }
        finally
        {
            mount?.Dispose();
        }
    }
}
