using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>Values a player saved in an earlier run: the store's file as that run left it (the Base64 of the store's JSON).</summary>
public static class StoredValues
{
    public const string Key = "best";
    public const string Value = "4 2 日本語";

    /// <summary>Writes the earlier run's store file into the host's data folder (before boot loads it); returns the file's bytes.</summary>
    public static byte[] WriteEarlierRun(string dataDir)
    {
        var json = JsonSerializer.Serialize(new
        {
            int_data = new[] { new { key = "coins", val = 1234 } },
            str_data = new[] { new { key = Key, val = Value } },
        }, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var bytes = Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(Path.Combine(dataDir, "user.txt"), bytes);
        return bytes;
    }
}
