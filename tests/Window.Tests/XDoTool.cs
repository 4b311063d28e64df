using System.Diagnostics;

/// <summary>xdotool, acting on the test's X display as a player would (keys, clicks, mapping windows).</summary>
internal static class XDoTool
{
    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed, trimmed.</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), "xdotool did not finish");
        return output.Result.Trim();
    }
}
