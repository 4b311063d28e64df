using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.IO;

namespace Platform.Desktop.Reminders;

/// <summary>
/// One notification handed over to fire without the app: what it shows, when, and the channel it
/// goes out on (name, description and importance, so that whoever shows it needs nothing else).
/// </summary>
public sealed record ReminderEntry
{
    public required int Id { get; init; }
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";

    /// <summary>The instant it is due, with the local offset it was planned in.</summary>
    public required DateTimeOffset FireTime { get; init; }

    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public int Number { get; init; }
    public required string ChannelId { get; init; }
    public string ChannelName { get; init; } = "";
    public string ChannelDescription { get; init; } = "";
    public int ChannelImportance { get; init; }
}

/// <summary>
/// The schedule file of handed-over notifications: UTF-8 JSON,
/// <c>{"format":"tarne-reminders","version":1,"reminders":[...]}</c>, one object per entry with
/// "id", "title", "text", "fireTime" (ISO 8601 with offset), "smallIcon", "largeIcon", "number",
/// "channelId", "channelName", "channelDescription", "channelImportance".
/// <para>
/// Written whole into a temporary file beside it, flushed to disk and renamed over it, so a reader
/// (or a crash) never meets half a file. Read through <see cref="GuardedFile"/>: a file that is
/// not one to trust (a FIFO, a device, a link, a folder, another user's, writable by others, more
/// than <see cref="MaxFileBytes"/>) is refused at once and set aside, so it neither hangs nor
/// exhausts the reader and the next write starts afresh. Reading forgives: a file that is no
/// schedule of ours (not JSON, another format, a newer version) yields no entries; an entry that
/// cannot be read (a missing id, fire time or channel, a value of the wrong type) is dropped and
/// the others are kept. Each of these is reported in one line.
/// </para>
/// </summary>
public static class ReminderSchedule
{
    public const string Format = "tarne-reminders";
    public const int Version = 1;

    /// <summary>
    /// The largest schedule file that is read: far above what the app writes (its scheduled
    /// notifications are capped, each with a short title and text), far below what would hurt.
    /// </summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The entries of <paramref name="path"/>, in file order (a later entry with the same id takes
    /// the place of an earlier one); null when there is no such file. What cannot be read is
    /// dropped and reported once through <paramref name="log"/>.
    /// </summary>
    public static IReadOnlyList<ReminderEntry>? Read(string path, Action<string> log)
    {
        var read = GuardedFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case GuardedReadStatus.Missing:
                return null;
            case GuardedReadStatus.Read:
                return Parse(read.Bytes, path, log);
        }
        string? aside = GuardedFile.SetAside(path, out string error);
        log(aside != null
            ? $"Reminder schedule {path} is not read ({read.Reason}); it was kept as {Path.GetFileName(aside)} and holds nothing for now."
            : $"Reminder schedule {path} is not read ({read.Reason}) and could not be set aside ({error}); it holds nothing for now.");
        return Array.Empty<ReminderEntry>();
    }

    /// <summary>Reads schedule text; see <see cref="Read"/>.</summary>
    public static IReadOnlyList<ReminderEntry> Parse(byte[] bytes, string name, Action<string> log)
    {
        // A byte order mark (an editor's) is no part of the JSON.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            log($"Reminder schedule {name} is not JSON ({e.Message}); its entries are dropped.");
            return Array.Empty<ReminderEntry>();
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != Version
                || !root.TryGetProperty("reminders", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                log($"Reminder schedule {name} is not a version-{Version} schedule of this app; its entries are dropped.");
                return Array.Empty<ReminderEntry>();
            }

            var entries = new List<ReminderEntry>();
            int dropped = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadEntry(item);
                if (entry == null)
                {
                    dropped++;
                    continue;
                }
                int earlier = entries.FindIndex(e => e.Id == entry.Id);
                if (earlier >= 0) entries[earlier] = entry;
                else entries.Add(entry);
            }
            if (dropped > 0)
                log($"Reminder schedule {name}: {dropped} of {list.GetArrayLength()} entries could not be read and are dropped; {entries.Count} kept.");
            return entries;
        }
    }

    /// <summary>Writes <paramref name="entries"/> to <paramref name="path"/> atomically, readable by this user only.</summary>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file cannot be written.</exception>
    public static void Write(string path, IEnumerable<ReminderEntry> entries) => GuardedFile.WriteAtomic(path, Serialize(entries));

    /// <summary>Removes the schedule file; a link goes, never its target, and a folder in its place is set aside.</summary>
    /// <exception cref="IOException">It cannot be removed.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be removed.</exception>
    public static void Remove(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            if (GuardedFile.SetAside(path, out string error) == null)
                throw new IOException($"{path} is a folder that cannot be moved aside ({error})");
            return;
        }
        try { File.Delete(path); }
        catch (DirectoryNotFoundException) { }
    }

    public static byte[] Serialize(IEnumerable<ReminderEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartArray("reminders");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("title", e.Title);
                w.WriteString("text", e.Text);
                w.WriteString("fireTime", e.FireTime.ToString("o", CultureInfo.InvariantCulture));
                if (e.SmallIcon != null) w.WriteString("smallIcon", e.SmallIcon);
                if (e.LargeIcon != null) w.WriteString("largeIcon", e.LargeIcon);
                w.WriteNumber("number", e.Number);
                w.WriteString("channelId", e.ChannelId);
                w.WriteString("channelName", e.ChannelName);
                w.WriteString("channelDescription", e.ChannelDescription);
                w.WriteNumber("channelImportance", e.ChannelImportance);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static ReminderEntry? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return null;
        if (!Int(item, "id", out int id) || !Text(item, "fireTime", out string? fire) || !Text(item, "channelId", out string? channel)
            || string.IsNullOrEmpty(channel)
            || !DateTimeOffset.TryParseExact(fire, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireTime))
            return null;
        if (!OptionalText(item, "title", out string? title) || !OptionalText(item, "text", out string? text)
            || !OptionalText(item, "smallIcon", out string? small) || !OptionalText(item, "largeIcon", out string? large)
            || !OptionalText(item, "channelName", out string? channelName) || !OptionalText(item, "channelDescription", out string? description)
            || !OptionalInt(item, "number", out int number) || !OptionalInt(item, "channelImportance", out int importance)
            || importance is < 0 or > 5)
            return null;
        return new ReminderEntry
        {
            Id = id,
            Title = title ?? "",
            Text = text ?? "",
            FireTime = fireTime,
            SmallIcon = small,
            LargeIcon = large,
            Number = number,
            ChannelId = channel,
            ChannelName = channelName ?? "",
            ChannelDescription = description ?? "",
            ChannelImportance = importance,
        };
    }

    private static bool Int(JsonElement item, string name, out int value)
    {
        value = 0;
        return item.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    private static bool OptionalInt(JsonElement item, string name, out int value)
    {
        value = 0;
        return !item.TryGetProperty(name, out var p) || (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value));
    }

    private static bool Text(JsonElement item, string name, out string? value)
    {
        value = null;
        if (!item.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String)
            return false;
        value = p.GetString();
        return value != null;
    }

    private static bool OptionalText(JsonElement item, string name, out string? value)
    {
        value = null;
        if (!item.TryGetProperty(name, out var p) || p.ValueKind == JsonValueKind.Null)
            return true;
        return Text(item, name, out value);
    }
}
