using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Platform.Store;

/// <summary>Where a purchase that the app has not confirmed stands.</summary>
public enum PendingState
{
    /// <summary>Paid; handed to the app at every initialization until confirmed.</summary>
    Purchased,

    /// <summary>The player pays later; it becomes <see cref="Purchased"/> at <see cref="PendingPurchase.PayableAt"/>.</summary>
    Deferred,
}

/// <summary>A purchase the store keeps until the app confirms it.</summary>
public sealed record PendingPurchase(
    string TransactionId,
    string ProductId,
    DateTimeOffset PurchaseTime,
    PendingState State,
    DateTimeOffset? PayableAt,
    string Receipt);

/// <summary>
/// The file of pending purchases, "pending-purchases.json" in the store's folder. Every change
/// rewrites it whole and atomically: a temporary file in the same folder is written, flushed to
/// the disk and renamed over the old one, so a crash leaves either the old or the new list. A file
/// that cannot be read is logged and set aside (renamed with a ".damaged-&lt;time&gt;" suffix) so
/// that nothing in it is lost, and the store goes on without it; an entry that is unusable is
/// logged and skipped, after the file has been copied aside the same way.
/// </summary>
public sealed class PendingPurchaseFile
{
    public const string FileName = "pending-purchases.json";
    private const int Version = 1;

    public PendingPurchaseFile(string directory)
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, FileName);
    }

    public string Directory { get; }
    public string Path { get; }

    /// <summary>The purchases in the file; an absent file holds none. Never throws for a damaged file.</summary>
    public List<PendingPurchase> Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return new List<PendingPurchase>();
            text = File.ReadAllText(Path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the pending purchases file {Path} cannot be read ({e.Message}); the store goes on without it.");
            return new List<PendingPurchase>();
        }

        var result = new List<PendingPurchase>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("purchases", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("it is not an object with a \"purchases\" array");
            var skipped = new List<string>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadEntry(item, out var problem);
                if (entry != null) result.Add(entry);
                else skipped.Add($"entry {index}: {problem}");
                index++;
            }
            if (skipped.Count > 0)
            {
                var copy = SetAside(move: false);
                Log.Error($"Store: {skipped.Count} entries of the pending purchases file {Path} are unusable and were skipped " +
                          $"({string.Join("; ", skipped)}); the file was copied to {copy ?? "(copy failed)"}.");
            }
        }
        catch (JsonException e)
        {
            var aside = SetAside(move: true);
            Log.Error($"Store: the pending purchases file {Path} is damaged ({e.Message}); it was set aside as {aside ?? "(rename failed)"} and the store goes on without it.");
            return new List<PendingPurchase>();
        }
        return result;
    }

    /// <summary>Rewrites the file with <paramref name="purchases"/>, atomically.</summary>
    /// <exception cref="IOException">The file could not be written; the old file stays as it was.</exception>
    public void Save(IReadOnlyList<PendingPurchase> purchases)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var temp = Path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", Version);
                    w.WriteStartArray("purchases");
                    foreach (var p in purchases) WriteEntry(w, p);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            TryDelete(temp);
            throw new IOException(e.Message, e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void WriteEntry(Utf8JsonWriter w, PendingPurchase p)
    {
        w.WriteStartObject();
        w.WriteString("transactionId", p.TransactionId);
        w.WriteString("productId", p.ProductId);
        w.WriteString("purchaseTime", p.PurchaseTime.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("state", p.State == PendingState.Purchased ? "purchased" : "deferred");
        if (p.PayableAt is { } at) w.WriteString("payableAt", at.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("receipt", p.Receipt);
        w.WriteEndObject();
    }

    private static PendingPurchase? ReadEntry(JsonElement item, out string problem)
    {
        problem = "";
        if (item.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }

        string? Text(string name) =>
            item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : null;

        DateTimeOffset? Time(string name) =>
            Text(name) is { } s && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

        var transaction = Text("transactionId");
        var product = Text("productId");
        var receipt = Text("receipt");
        var time = Time("purchaseTime");
        var state = Text("state") switch { "purchased" => PendingState.Purchased, "deferred" => PendingState.Deferred, _ => (PendingState?)null };
        var payableAt = Time("payableAt");
        if (transaction == null) problem = "no transactionId";
        else if (product == null) problem = "no productId";
        else if (receipt == null) problem = "no receipt";
        else if (time == null) problem = "no valid purchaseTime";
        else if (state == null) problem = "state is neither purchased nor deferred";
        else if (state == PendingState.Deferred && payableAt == null) problem = "a deferred purchase without a valid payableAt";
        if (problem.Length > 0) return null;
        return new PendingPurchase(transaction!, product!, time!.Value, state!.Value, payableAt, receipt!);
    }

    private string? SetAside(bool move)
    {
        var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(Path, aside);
            else File.Copy(Path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the pending purchases file {Path} could not be set aside: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
