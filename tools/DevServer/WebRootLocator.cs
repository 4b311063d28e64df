namespace DevServer;

/// <summary>Finds the web application folder when none is configured.</summary>
public static class WebRootLocator
{
    public const string FolderName = "web";
    private const string RepositoryMarker = "Shell.sln";

    /// <summary>
    /// The repository's "web" folder: the first folder above <paramref name="start"/> (itself
    /// included) that holds both "web" and the solution file; failing that, the first that holds "web".
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No such folder exists above <paramref name="start"/>.</exception>
    public static string FindRepositoryWebRoot(string start)
    {
        string? firstWithWeb = null;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var web = Path.Combine(dir.FullName, FolderName);
            if (!Directory.Exists(web)) continue;
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker))) return web;
            firstWithWeb ??= web;
        }
        return firstWithWeb ?? throw new DirectoryNotFoundException(
            $"no \"{FolderName}\" folder found above {start}; give the web application's folder with --web");
    }
}
