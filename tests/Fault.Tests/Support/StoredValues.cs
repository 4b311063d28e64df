using System.Reflection;
using App.Common.Util;

/// <summary>Values a player saved in an earlier run: written through the store, then forgotten in memory as a new process would be.</summary>
public static class StoredValues
{
    public const string Key = "best";
    public const string Value = "4 2 日本語";

    /// <summary>Saves the values into the host's data folder and empties the in-memory store; returns the file's bytes.</summary>
    public static byte[] WriteEarlierRun(string dataDir)
    {
        CustomPlayerPrefs.SetStr(Key, Value);
        CustomPlayerPrefs.SetInt("coins", 1234);
        CustomPlayerPrefs.Save();
        typeof(CustomPlayerPrefs).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        return File.ReadAllBytes(Path.Combine(dataDir, "user.txt"));
    }
}
