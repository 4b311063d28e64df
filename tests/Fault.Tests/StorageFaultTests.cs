using App.Common.Util;

/// <summary>
/// The data folder turning read-only or full while the game runs: saves fail with one error line
/// each, the shell goes on, the page reads what it set from memory, the file on disk stays the
/// last good one, and once the folder is writable again the next save writes everything.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class StorageFaultTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public StorageFaultTests(DevServerFixture server) { _server = server; }

    private static string Set(string value) =>
        "post({ name: 'setPlayerPrefs', params: { key: '" + StoredValues.Key + "', value: '" + value + "' } })";

    [TmpfsTheory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_save_that_cannot_be_written_keeps_the_value_in_memory_with_one_error_line_and_loses_nothing(string fault)
    {
        Tmpfs mount = null;
        byte[] before = null;
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s =>
        {
            mount = Tmpfs.Mount(s.DataDir, "64k");
            before = StoredValues.WriteEarlierRun(s.DataDir);
        });
        try
        {
            shell.Ready();
            var userFile = Path.Combine(shell.DataDir, "user.txt");
            string filler = null;
            if (fault == "read-only") mount.ReadOnly();
            else filler = mount.Fill();
            var errorsBefore = shell.Errors.Count;

            shell.Eval(Set("in memory 1"));
            Assert.Equal("in memory 1", shell.AskStored(StoredValues.Key));
            shell.Eval(Set("in memory 2"));
            Assert.Equal("in memory 2", shell.AskStored(StoredValues.Key));

            // One error line for each failed save, naming the store's file, and nothing else went wrong.
            var errors = shell.Errors.Skip(errorsBefore).ToList();
            Assert.Equal(2, errors.Count(e => e.Message.Contains("user.txt")));
            Assert.All(errors.Where(e => e.Message.Contains("user.txt")), e => Assert.Contains("IOException", e.Message));
            // The last good file is still there, whole; no temporary file is left behind.
            Assert.Equal(before, File.ReadAllBytes(userFile));
            Assert.DoesNotContain(Directory.GetFiles(shell.DataDir), f => f.EndsWith(".tmp"));
            Assert.Null(shell.ShownDialogTitle());
            Assert.Equal(1234, CustomPlayerPrefs.GetInt("coins", 0));

            // The folder recovers: the next save writes the memory's values, the earlier ones included.
            if (fault == "read-only") mount.ReadWrite();
            else File.Delete(filler);
            shell.Eval(Set("saved again"));
            Assert.Equal("saved again", shell.AskStored(StoredValues.Key));
            Assert.NotEqual(before, File.ReadAllBytes(userFile));
            var text = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(userFile)));
            Assert.Contains("\"saved again\"", text);
            Assert.Contains("\"coins\"", text);
            Assert.Equal(2, shell.Errors.Skip(errorsBefore).Count(e => e.Message.Contains("user.txt")));
        }
        finally
        {
            mount?.Dispose();
        }
    }
}
