namespace TestSupport;

/// <summary>Removes temporary folders, also while a worker thread of the app is still finishing a file in them.</summary>
public static class Folders
{
    public static void Delete(string path)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                if (!Directory.Exists(path)) return;
                Directory.Delete(path, true);
                return;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Thread.Sleep(100);
        }
    }
}
