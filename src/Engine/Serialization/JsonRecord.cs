using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The record serializer: plain classes with public fields to compact JSON and back, on
/// System.Text.Json.
/// Writing: no blanks, public instance fields in declaration order, a null string as "",
/// integers in decimal, floating-point numbers in their shortest round-trip form, booleans,
/// lists as arrays, nested records as objects (a null one as an object of defaults), non-ASCII
/// text written as UTF-8.
/// Reading: members matched to public fields by exact name, unknown members ignored, missing
/// members keep the field's initial value; a nested record or list that is missing or null is
/// created empty; a member of the wrong JSON type leaves the field as it was. Empty text yields
/// null; text that is not a JSON object is an error (<see cref="JsonException"/>).
/// </summary>
public static class JsonRecord
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// Filled on first use of a type and read only under its own lock, since Dictionary does not
    /// allow reads during a write.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static string ToJson(object? record)
    {
        if (record == null) return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The root is written by its runtime type, nested values by their declared type, so fields
        // that a subclass adds to a nested value are left out. Disposing the writer flushes it;
        // the buffer must not be read before that.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteRecord(w, record, record.GetType(), 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T? FromJson<T>(string? json) where T : class => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string? json, Type type)
    {
        if (string.IsNullOrEmpty(json)) return null;
        using var doc = ParseObject(json);
        return ReadRecord(doc.RootElement, type, 0);
    }

    /// <summary>
    /// Parses <paramref name="json"/> once for reading records out of it with
    /// <see cref="ReadMember{T}"/>: the reader's limits apply, and text that is not a JSON object
    /// is an error (<see cref="JsonException"/>). The caller disposes the document.
    /// </summary>
    public static JsonDocument ParseObject(string json)
    {
        var doc = JsonDocument.Parse(json, ReaderOptions);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        var kind = doc.RootElement.ValueKind;
        doc.Dispose();
        throw new JsonException($"Expected a JSON object, found {kind}.");
    }

    /// <summary>
    /// Reads <paramref name="member"/> as a field of type <typeparamref name="T"/> of a record is
    /// read: a member of the wrong kind (or null) gives an empty record.
    /// </summary>
    public static T ReadMember<T>(JsonElement member) where T : class, new() =>
        TryRead(member, typeof(T), 0, out var value) && value is T record ? record : (T)CreateEmpty(typeof(T));

    /// <summary>What <see cref="Mismatches(string?, Type, int)"/> reports, for an object already parsed.</summary>
    public static IReadOnlyList<string> Mismatches(JsonElement obj, Type type, int max = 8)
    {
        var found = new List<string>();
        if (obj.ValueKind == JsonValueKind.Object) WalkRecord(obj, type, "", found, max, 0);
        return found;
    }

    /// <summary>
    /// The members of <paramref name="json"/> that <see cref="FromJson"/> would pass over as the
    /// wrong kind for <paramref name="type"/> (a text where a number belongs, an object where a
    /// list belongs, ...), each as "path: kind expected, kind found", at most <paramref name="max"/>.
    /// A reader that keeps defaults for such members, as the record reader does, can so still tell
    /// a developer what was not taken. Null members and members the type lacks are not reported.
    /// </summary>
    public static IReadOnlyList<string> Mismatches(string? json, Type type, int max = 8)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(json)) return found;
        try
        {
            using var doc = JsonDocument.Parse(json, ReaderOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) WalkRecord(doc.RootElement, type, "", found, max, 0);
        }
        catch (JsonException e)
        {
            found.Add("not JSON: " + e.Message);
        }
        return found;
    }

    private static void WalkRecord(JsonElement obj, Type type, string path, List<string> found, int max, int depth)
    {
        if (depth > 32) return;
        foreach (var f in FieldsOf(type))
        {
            if (found.Count >= max) return;
            if (!obj.TryGetProperty(f.Name, out var member) || member.ValueKind == JsonValueKind.Null) continue;
            WalkValue(member, f.FieldType, path.Length == 0 ? f.Name : path + "." + f.Name, found, max, depth);
        }
    }

    private static void WalkValue(JsonElement e, Type t, string path, List<string> found, int max, int depth)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (IsList(u, out var element))
        {
            if (e.ValueKind != JsonValueKind.Array) { found.Add($"{path}: a list expected, {KindOf(e)} found"); return; }
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (found.Count >= max) return;
                if (item.ValueKind != JsonValueKind.Null) WalkValue(item, element, $"{path}[{i}]", found, max, depth + 1);
                i++;
            }
            return;
        }
        if (IsRecordType(u))
        {
            if (e.ValueKind != JsonValueKind.Object) found.Add($"{path}: an object expected, {KindOf(e)} found");
            else WalkRecord(e, u, path, found, max, depth + 1);
            return;
        }
        if (!TryRead(e, u, depth, out _))
            found.Add($"{path}: {(u == typeof(string) ? "a text" : u == typeof(bool) ? "true or false" : u == typeof(DateTime) ? "a date" : "a number (" + u.Name + ")")} expected, {KindOf(e)} found");
    }

    private static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            // GetFields lists fields in declaration order for a class of its own; base classes' fields follow, so
            // collect from the most basic type down to keep declaration order across inheritance.
            var chain = new Stack<Type>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Push(x);
            var list = new List<FieldInfo>();
            foreach (var x in chain)
#pragma warning disable SYSLIB0050 // [NonSerialized] keeps a field out of a JSON record: read from the field's metadata, no formatter is involved
                list.AddRange(x.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsInitOnly && !fi.IsLiteral && !fi.IsNotSerialized)
                    .OrderBy(fi => fi.MetadataToken));
#pragma warning restore SYSLIB0050
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Matches arrays and exactly List&lt;T&gt;; a class derived from List&lt;T&gt; counts as a
    /// record. The element type means something only when the result is true.
    /// </summary>
    private static bool IsList(Type t, out Type element)
    {
        if (t.IsArray) { element = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = typeof(object);
        return false;
    }

    private static bool IsRecordType(Type t) => t.IsClass && t != typeof(string) && !IsList(t, out _);

    private static void WriteRecord(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        // The root is at depth 0, so depth 32 still passes. A record in a list field sits two
        // levels below its owner, one for the item and one for the record. Objects that refer back
        // to themselves end here instead of overflowing the stack.
        if (depth > 32) throw new JsonException("Records nest too deeply.");
        value ??= Activator.CreateInstance(type);
        w.WriteStartObject();
        foreach (var f in FieldsOf(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, depth);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, Type t, int depth)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(string)) { w.WriteStringValue((string?)v ?? ""); return; }
        if (u == typeof(bool)) { w.WriteBooleanValue(v is true); return; }
        if (u.IsEnum) { w.WriteNumberValue(Convert.ToInt64(v ?? 0)); return; }
        switch (Type.GetTypeCode(u))
        {
            case TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64:
                w.WriteNumberValue(Convert.ToInt64(v ?? 0)); return;
            case TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64:
                w.WriteNumberValue(Convert.ToUInt64(v ?? 0)); return;
            case TypeCode.Single: w.WriteNumberValue((float)(v ?? 0f)); return;
            case TypeCode.Double: w.WriteNumberValue((double)(v ?? 0d)); return;
            case TypeCode.Decimal: w.WriteNumberValue((decimal)(v ?? 0m)); return;
            case TypeCode.Char: w.WriteStringValue(v is char c ? c.ToString() : ""); return;
            case TypeCode.DateTime: w.WriteStringValue(((DateTime)(v ?? default(DateTime))).ToString("o")); return;
        }
        if (IsList(u, out var element))
        {
            w.WriteStartArray();
            if (v is IEnumerable items)
                foreach (var item in items) WriteValue(w, item, element, depth + 1);
            w.WriteEndArray();
            return;
        }
        WriteRecord(w, v, u, depth + 1);
    }

    private static object ReadRecord(JsonElement obj, Type type, int depth)
    {
        if (depth > 32) throw new JsonException("Records nest too deeply.");
        // Needs a public parameterless constructor. Field initializers run here and supply the
        // values kept for missing members. A struct is boxed, and SetValue below changes that box.
        var record = Activator.CreateInstance(type)
                     ?? throw new JsonException($"Cannot create a {type.Name}.");
        var fields = FieldsOf(type);
        foreach (var f in fields)
        {
            // If a name occurs twice in the object, the last one counts.
            if (obj.TryGetProperty(f.Name, out var member))
            {
                // A list initialized to two items keeps them when the JSON holds null; the empty
                // instance is made only where the field itself is null.
                if (TryRead(member, f.FieldType, depth, out var value)) f.SetValue(record, value);
                else if (f.GetValue(record) == null && NeedsInstance(f.FieldType)) f.SetValue(record, CreateEmpty(f.FieldType));
            }
            else if (f.GetValue(record) == null && NeedsInstance(f.FieldType))
            {
                f.SetValue(record, CreateEmpty(f.FieldType));
            }
        }
        return record;
    }

    /// <summary>
    /// Arrays and lists are classes too and so are included; a null string stays null.
    /// </summary>
    private static bool NeedsInstance(Type t) => t != typeof(string) && t.IsClass;

    /// <summary>
    /// Runs only the constructor, so null fields inside the new record are not filled in turn. That
    /// also ends the creation for a type that contains itself. Arrays have no parameterless
    /// constructor and need their own call.
    /// </summary>
    private static object CreateEmpty(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        return Activator.CreateInstance(t)!;
    }

    /// <summary>
    /// False means that the value does not fit the type, and the caller ignores the out value. The
    /// kind is tested before each getter because the TryGet methods throw on a wrong kind and
    /// return false only for an unfit value.
    /// </summary>
    private static bool TryRead(JsonElement e, Type t, int depth, out object? value)
    {
        value = null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (e.ValueKind == JsonValueKind.Null) return false;
        if (u == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString();
            return true;
        }
        if (u == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return false;
        }
        if (u.IsEnum)
        {
            // Numbers without a named enum member are accepted.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var en)) { value = Enum.ToObject(u, en); return true; }
            return false;
        }
        switch (Type.GetTypeCode(u))
        {
            // Fractions and out-of-range numbers do not fit: 1.5 for an int or 300 for a byte
            // leaves the field as it was.
            case TypeCode.Int32: if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; } return false;
            case TypeCode.Int64: if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) { value = l; return true; } return false;
            case TypeCode.Int16: if (e.ValueKind == JsonValueKind.Number && e.TryGetInt16(out var s)) { value = s; return true; } return false;
            case TypeCode.SByte: if (e.ValueKind == JsonValueKind.Number && e.TryGetSByte(out var sb)) { value = sb; return true; } return false;
            case TypeCode.Byte: if (e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var b)) { value = b; return true; } return false;
            case TypeCode.UInt16: if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt16(out var us)) { value = us; return true; } return false;
            case TypeCode.UInt32: if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var ui)) { value = ui; return true; } return false;
            case TypeCode.UInt64: if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var ul)) { value = ul; return true; } return false;
            // A number too large for the type, such as 1e999, can parse as infinity, which the
            // finite test turns down.
            case TypeCode.Single: if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var fl) && float.IsFinite(fl)) { value = fl; return true; } return false;
            case TypeCode.Double: if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)) { value = d; return true; } return false;
            case TypeCode.Decimal: if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m)) { value = m; return true; } return false;
            case TypeCode.Char:
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } cs) { value = cs[0]; return true; }
                return false;
            case TypeCode.DateTime:
                if (e.ValueKind == JsonValueKind.String && e.TryGetDateTime(out var dt)) { value = dt; return true; }
                return false;
        }
        if (IsList(u, out var element))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in e.EnumerateArray())
            {
                // An unfit item still takes its place, so indexes hold: [1,"x",3] read as
                // List<int> gives 1, 0, 3. Records become empty instances, strings and inner lists
                // null.
                if (TryRead(item, element, depth + 1, out var iv)) list.Add(iv);
                else list.Add(element.IsValueType ? Activator.CreateInstance(element) : (IsRecordType(element) ? CreateEmpty(element) : null));
            }
            if (u.IsArray)
            {
                // An array's length is fixed at creation, so the items are gathered in a list
                // first.
                var arr = Array.CreateInstance(element, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
            }
            else value = list;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object) return false;
        value = ReadRecord(e, u, depth + 1);
        return true;
    }
}
