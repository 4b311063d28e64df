using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Security.Cryptography;
using Engine;
using Engine.IO;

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
/// rewrites it whole and atomically (<see cref="GuardedFile.WriteAtomic"/>: a private temporary
/// file, flushed to disk, renamed over the old one), so a crash leaves either the old or the new
/// list. It is read through <see cref="GuardedFile.Read"/>: a file planted in its place (a link, a
/// FIFO, a device, a folder, a file of another user or one others may write, one past
/// <see cref="MaxBytes"/>) is set aside unread with one line, and the store goes on without it.
/// <para>
/// The store keeps only purchases it made itself. Every entry carries a MAC ("mac"): the Base64
/// of HMAC-SHA256, under a key derived from the store key, over a canonical encoding of all the
/// entry's other fields (<see cref="Canonical"/>). An entry whose MAC is missing or does not match is
/// dropped, as is an entry that cannot be used; the file is copied aside first (suffix
/// ".damaged-&lt;time&gt;") and one line names every dropped entry and why, the rest is kept.
/// A file of the first format (version 1) has no MACs: an entry of it is kept only when its
/// receipt is signed with the store key and says what the entry says (transaction, product,
/// purchase time to the millisecond, state), which only this store can have made; it gets its MAC
/// at the next write. A file whose text is not a list of purchases is set aside (moved) whole.
/// </para>
/// </summary>
public sealed class PendingPurchaseFile
{
    public const string FileName = "pending-purchases.json";

    /// <summary>The largest file read; a real list of unconfirmed purchases is a few kilobytes.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private const int Version = 2;

    // Keeps the entries' MACs apart from receipt signatures made with the same store key.
    private static readonly byte[] MacKeyLabel = Encoding.UTF8.GetBytes("tarne desktop store: pending purchase entries");

    private readonly Func<string> _storeKey;

    /// <param name="directory">The store's folder.</param>
    /// <param name="storeKey">Reads the store key (the development key when none is set) at each read and write.</param>
    public PendingPurchaseFile(string directory, Func<string> storeKey)
    {
        ArgumentNullException.ThrowIfNull(storeKey);
        Directory = directory;
        Path = System.IO.Path.Combine(directory, FileName);
        _storeKey = storeKey;
    }

    public string Directory { get; }
    public string Path { get; }

    /// <summary>The purchases in the file that this store made; an absent file holds none. Never throws for a damaged or planted file.</summary>
    public List<PendingPurchase> Load()
    {
        GuardedFile.RemoveLeftovers(Path);
        var bytes = GuardedFile.ReadOrSetAside(Path, MaxBytes, "Store: the pending purchases file", "the store goes on without it");
        if (bytes == null) return new List<PendingPurchase>();

        var result = new List<PendingPurchase>();
        try
        {
            var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("purchases", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("it is not an object with a \"purchases\" array");
            var key = _storeKey();
            var macKey = MacKey(key);
            var skipped = new List<string>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadEntry(item, out var problem);
                if (entry != null) problem = Distrust(entry, item, key, macKey) ?? "";
                if (problem.Length == 0) result.Add(entry!);
                else skipped.Add(entry == null ? $"entry {index}: {problem}" : $"entry {index} ({entry.TransactionId}, {entry.ProductId}): {problem}");
                index++;
            }
            if (skipped.Count > 0)
            {
                var copy = KeepCopy(bytes);
                Log.Error($"Store: {skipped.Count} entries of the pending purchases file {Path} are unusable and were skipped " +
                          $"({string.Join("; ", skipped)}); the file was copied to {copy ?? "(copy failed)"}.");
            }
        }
        catch (JsonException e)
        {
            var aside = SetAside();
            Log.Error($"Store: the pending purchases file {Path} is damaged ({e.Message}); it was set aside as {aside ?? "(rename failed)"} and the store goes on without it.");
            return new List<PendingPurchase>();
        }
        return result;
    }

    /// <summary>Rewrites the file with <paramref name="purchases"/>, each with its MAC, atomically.</summary>
    /// <exception cref="IOException">The file could not be written; the old file stays as it was.</exception>
    public void Save(IReadOnlyList<PendingPurchase> purchases)
    {
        var macKey = MacKey(_storeKey());
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("purchases");
            foreach (var p in purchases) WriteEntry(w, p, macKey);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try
        {
            GuardedFile.WriteAtomic(Path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>
    /// The bytes an entry's MAC is computed over: a label, then every field of the entry in a fixed
    /// order, each as its UTF-8 length in decimal, ":", its UTF-8 bytes and ";", so that no two
    /// different entries encode alike. Times are their UTC ticks; an absent payableAt is empty.
    /// </summary>
    public static byte[] Canonical(PendingPurchase p)
    {
        var fields = new[]
        {
            "pending-purchase/2",
            p.TransactionId,
            p.ProductId,
            p.PurchaseTime.UtcTicks.ToString(CultureInfo.InvariantCulture),
            StateText(p.State),
            p.PayableAt is { } at ? at.UtcTicks.ToString(CultureInfo.InvariantCulture) : "",
            p.Receipt,
        };
        using var buffer = new MemoryStream();
        foreach (var field in fields)
        {
            var bytes = Encoding.UTF8.GetBytes(field);
            buffer.Write(Encoding.ASCII.GetBytes(bytes.Length.ToString(CultureInfo.InvariantCulture) + ":"));
            buffer.Write(bytes);
            buffer.WriteByte((byte)';');
        }
        return buffer.ToArray();
    }

    /// <summary>The MAC of an entry under <paramref name="storeKey"/>, as written in its "mac" member.</summary>
    public static string Mac(PendingPurchase p, string storeKey) => Convert.ToBase64String(HMACSHA256.HashData(MacKey(storeKey), Canonical(p)));

    private static byte[] MacKey(string storeKey) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(storeKey), MacKeyLabel);

    /// <summary>Why an entry that reads well is not one this store made, or null when it is.</summary>
    private static string? Distrust(PendingPurchase entry, JsonElement item, string storeKey, byte[] macKey)
    {
        if (item.TryGetProperty("mac", out var macElement))
        {
            byte[] mac;
            try
            {
                mac = macElement.ValueKind == JsonValueKind.String ? Convert.FromBase64String(macElement.GetString()!) : [];
            }
            catch (FormatException)
            {
                return "its MAC is not Base64";
            }
            var expected = HMACSHA256.HashData(macKey, Canonical(entry));
            return CryptographicOperations.FixedTimeEquals(mac, expected) ? null : "its MAC does not match it (it was changed, or not written by this store or with this store key)";
        }
        // An entry of the first format: only its receipt can show that this store made it.
        var signed = ReceiptSigner.Read(entry.Receipt, storeKey);
        if (signed is not { } s) return "it has no MAC and its receipt is not signed with the store key";
        if (s.TransactionId != entry.TransactionId || s.ProductId != entry.ProductId ||
            s.PurchaseTimeMilliseconds != entry.PurchaseTime.ToUnixTimeMilliseconds() || s.Deferred != (entry.State == PendingState.Deferred))
            return "it has no MAC and its signed receipt says something else";
        return null;
    }

    private static string StateText(PendingState state) => state == PendingState.Purchased ? "purchased" : "deferred";

    private static void WriteEntry(Utf8JsonWriter w, PendingPurchase p, byte[] macKey)
    {
        w.WriteStartObject();
        w.WriteString("transactionId", p.TransactionId);
        w.WriteString("productId", p.ProductId);
        w.WriteString("purchaseTime", p.PurchaseTime.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("state", StateText(p.State));
        if (p.PayableAt is { } at) w.WriteString("payableAt", at.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("receipt", p.Receipt);
        w.WriteString("mac", Convert.ToBase64String(HMACSHA256.HashData(macKey, Canonical(p))));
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

    private string AsideName() => Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);

    /// <summary>Moves the file aside whole; returns the new name, or null when it could not be moved.</summary>
    private string? SetAside()
    {
        var aside = AsideName();
        try
        {
            File.Move(Path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the pending purchases file {Path} could not be set aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps the bytes read beside the file (the file itself is rewritten later); returns the copy's name, or null.</summary>
    private string? KeepCopy(byte[] bytes)
    {
        var aside = AsideName();
        try
        {
            GuardedFile.WriteAtomic(aside, bytes);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the pending purchases file {Path} could not be copied aside: {e.Message}");
            return null;
        }
    }
}
