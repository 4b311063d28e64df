using System.Text.RegularExpressions;
using App.Common.Util;
using Engine;

/// <summary>
/// Every user-visible native text, looked up by key from a two-column CSV resource of quoted
/// fields; a key the table does not hold is shown as the key itself.
/// </summary>
public class LanguageManager : SingletonMonoBehaviour<LanguageManager>
{
    private static readonly Regex FieldPattern = new("\"(?<x>[^\"]*)\"", RegexOptions.ExplicitCapture | RegexOptions.Compiled);

    private TextAsset _stringsData = null!;
    private Dictionary<string, string> _data = null!; // filled by Init, which boot calls as it creates the table

    /// <summary>The CSV resource; set on the template.</summary>
    public TextAsset StringsData
    {
        get => _stringsData;
        set => _stringsData = value;
    }

    public void Init() => Load(_stringsData.text);

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(key))]
    public string? GetText(string? key)
    {
        if (key != null && _data.TryGetValue(key, out var text)) return text;
        return key;
    }

    private void Load(string data)
    {
        _data = new Dictionary<string, string>();
        using var reader = new StringReader(data);
        while (reader.Peek() >= 0)
        {
            var line = reader.ReadLine()!; // not at the end: Peek saw a character
            var values = SplitCsvLine(line);
            if (values.Length == 2)
                _data.Add(values[0], values[1]);
            else
                Log.Error("CSV Error!: [" + line + "]");
        }
    }

    private static string[] SplitCsvLine(string line)
    {
        var matches = FieldPattern.Matches(line);
        var values = new string[matches.Count];
        for (var i = 0; i < matches.Count; i++) values[i] = Regex.Unescape(matches[i].Groups[1].Value);
        return values;
    }
}
