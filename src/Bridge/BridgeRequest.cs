using System.Text.Json;
using Engine;

namespace Bridge;

/// <summary>
/// One bridge request, decoded once (<see cref="BridgeDecoder.Decode"/>): the action's name, its
/// parameters as the parsed <c>params</c> member, and the origin of the document that sent it.
/// The parameters are read from the parsed text as often as needed without parsing it again.
/// The request owns its parsed document: it is valid until <see cref="Dispose"/>, which the
/// dispatcher calls once the action's run has returned (actions keep records, never elements).
/// </summary>
public sealed class BridgeRequest : IDisposable
{
    private readonly JsonDocument? _document;

    internal BridgeRequest(string text, string? origin, JsonDocument? document)
    {
        Text = text;
        Origin = origin;
        _document = document;
        if (document != null && document.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
            Name = name.GetString();
    }

    /// <summary>The request text after the decoding rules (unescaped, single quotes made double).</summary>
    public string Text { get; }

    /// <summary>The action name: the request's <c>name</c> member when it is a text, else null.</summary>
    public string? Name { get; }

    /// <summary>The origin of the sending document, where the web view knows it.</summary>
    public string? Origin { get; }

    /// <summary>The request object itself; undefined for an empty request text.</summary>
    public JsonElement Root => _document?.RootElement ?? default;

    /// <summary>
    /// The parameter record <typeparamref name="T"/> read from the <c>params</c> member by the
    /// record reader's rules: missing or not an object, it is a record of defaults.
    /// </summary>
    public T ReadParameters<T>() where T : class, new()
    {
        if (_document == null) return new T();
        return _document.RootElement.TryGetProperty("params", out var member)
            ? JsonRecord.ReadMember<T>(member)
            : new T();
    }

    /// <summary>
    /// The members of the request that the record reader passes over as the wrong kind for
    /// <paramref name="requestType"/> (a record whose fields are the request's members), as
    /// <see cref="JsonRecord.Mismatches(string?, Type, int)"/> reports them.
    /// </summary>
    public IReadOnlyList<string> Mismatches(Type requestType) =>
        _document == null ? [] : JsonRecord.Mismatches(_document.RootElement, requestType);

    public void Dispose() => _document?.Dispose();
}
