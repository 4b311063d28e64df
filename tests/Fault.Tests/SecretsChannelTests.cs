using System.Diagnostics;
using System.Text;
using DevServer.Endpoints;

/// <summary>
/// A launcher hands the access key to the shell on a pipe or in a private file instead of the
/// environment: the key reaches the push-token service, and neither the shell's initial
/// environment block (/proc/PID/environ) nor any of its children's holds it; a file is removed
/// once read.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class SecretsChannelTests
{
    [Theory]
    [InlineData("pipe")]
    [InlineData("file")]
    public void The_key_on_a_launcher_channel_reaches_the_service_and_no_environment_block(string channel)
    {
        string path = null;
        Task writer = null;
        using var shell = RealShell.StartAfter(s =>
        {
            path = Path.Combine(s.Root, "secrets");
            var content = "tarn_access_key=" + s.AccessKey + "\n";
            if (channel == "file")
            {
                File.WriteAllText(path, content);
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            else
            {
                using (var mk = Process.Start("mkfifo", [path])!) mk.WaitForExit();
                // Opening a pipe for writing waits for its reader: the shell, once it starts.
                writer = Task.Run(() => File.WriteAllText(path, content));
            }
            s.SecretsChannel = path;
        });

        var code = "player" + Guid.NewGuid().ToString("N")[..12];
        Assert.True(shell.SecondStart("tarne://sendcode?code=" + code) == 0, shell.LastSecondStart);
        shell.WaitFor(() => shell.Server.ReceivedTokens.Any(t => t.Finished && t.Body.Contains(code)), "the push-token request");
        Assert.Equal(AccessKeyCheck.Valid, shell.Server.ReceivedTokens.Single(t => t.Body.Contains(code)).AccessKey);

        var key = Encoding.ASCII.GetBytes(shell.AccessKey);
        var processes = new[] { shell.ProcessId }.Concat(ProcTree.Descendants(shell.ProcessId)).ToList();
        Assert.True(processes.Count > 2, "the browser's processes were not found");
        foreach (var pid in processes)
        {
            byte[] environ;
            try { environ = File.ReadAllBytes($"/proc/{pid}/environ"); } catch (IOException) { continue; }
            Assert.True(environ.AsSpan().IndexOf(key) < 0, $"process {pid} has the key in its environment");
        }
        if (channel == "file") Assert.False(File.Exists(path));
        else Assert.True(writer.Wait(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(shell.LogLines(), l => l.Contains("Secrets file"));
    }
}
