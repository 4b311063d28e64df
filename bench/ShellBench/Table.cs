namespace ShellBench;

/// <summary>The rows of the printed table, kept in the order of their sections whatever order they were measured in.</summary>
internal sealed class Table
{
    private readonly List<(int Section, int Order, string What, string Figure, string Baseline)> _rows = new();

    public void Add(int section, string what, string figure, string baseline = "—")
    {
        lock (_rows) _rows.Add((section, _rows.Count, what, figure, baseline));
    }

    /// <summary>A row saying a part could not be measured, and why.</summary>
    public void Failed(int section, string what, Exception e)
    {
        var message = (e is AggregateException { InnerException: { } inner } ? inner : e).Message.ReplaceLineEndings(" ");
        Add(section, what, "not measured: " + (message.Length > 160 ? message[..160] + "…" : message), "—");
    }

    public void Print(TextWriter output)
    {
        List<(string, string, string)> rows;
        lock (_rows) rows = _rows.OrderBy(r => r.Section).ThenBy(r => r.Order).Select(r => (r.What, r.Figure, r.Baseline)).ToList();
        rows.Insert(0, ("what", "figure", "baseline"));
        var w1 = rows.Max(r => r.Item1.Length);
        var w2 = rows.Max(r => r.Item2.Length);
        var w3 = rows.Max(r => r.Item3.Length);
        string Line((string A, string B, string C) r) => $"| {r.A.PadRight(w1)} | {r.B.PadRight(w2)} | {r.C.PadRight(w3)} |";
        output.WriteLine(Line(rows[0]));
        output.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|");
        foreach (var r in rows.Skip(1)) output.WriteLine(Line(r));
    }
}
