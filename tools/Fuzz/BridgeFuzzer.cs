using System.Diagnostics;
using System.Text;
using App.Common.Action;
using Engine;

namespace Fuzz;

/// <summary>
/// Feeds the bridge dispatcher generated and mutated requests: well-formed requests of the
/// actions without outside effects, their percent-encoded and single-quoted forms, and those
/// texts with bytes flipped, inserted, removed and cut. After every batch a good "log" request
/// must still come back as its callback. A request that throws out of the dispatcher, or takes
/// longer than a second, is a finding.
/// </summary>
public sealed class BridgeFuzzer
{
    // Actions whose work stays in memory: a million requests of them touch no disk, network or window.
    private static readonly string[] Names = { "log", "getPlayerPrefs", "screenSleep", "setSafeArea", "purchaseConfirm", "purchaseDispose", "Log", "", "nosuch" };
    private static readonly string[] Values = { "", "a", "日本語", "+", "%", "%2B", "%E3%81%82", "'", "\\", "\"", "\u2028", "null", "1e309", "-0", "[]", "{}", "\ud800" };

    private readonly Random _random;
    private readonly List<string> _lines = new();

    public BridgeFuzzer(int seed) { _random = new Random(seed); }

    public long Requests { get; private set; }
    public List<string> Findings { get; } = new();

    /// <summary>Runs <paramref name="count"/> requests in batches, checking after each that a good request still works.</summary>
    public void Run(long count, int batch = 10_000, Action<long> progress = null)
    {
        var previous = ActionCallback.onCallback;
        ActionCallback.onCallback = line => { if (_lines.Count < 4) _lines.Add(line); };
        var filter = Log.Filter;
        Log.Filter = LogLevel.Exception + 1;
        try
        {
            var watch = new Stopwatch();
            while (Requests < count)
            {
                for (var i = 0; i < batch && Requests < count; i++, Requests++)
                {
                    var request = Next();
                    watch.Restart();
                    try { ActionRunner.Run(request, null); }
                    catch (Exception e) { Finding($"threw {e.GetType().Name}: {e.Message}", request); }
                    if (watch.ElapsedMilliseconds > 1000) Finding($"took {watch.ElapsedMilliseconds} ms", request);
                }
                _lines.Clear();
                ActionRunner.Run("{\"name\":\"log\",\"params\":{\"msg\":\"alive\"}}", null);
                if (_lines.Count != 1 || !_lines[0].Contains("alive")) Finding("a well-formed request after the batch did not run", "");
                progress?.Invoke(Requests);
            }
        }
        finally
        {
            Log.Filter = filter;
            ActionCallback.onCallback = previous;
        }
    }

    private void Finding(string what, string request)
    {
        if (Findings.Count < 50) Findings.Add(what + " | " + (request.Length > 300 ? request[..300] : request));
    }

    private string Next()
    {
        var text = Wellformed();
        switch (_random.Next(6))
        {
            case 0: return text;
            case 1: return Uri.EscapeDataString(text);
            case 2: return text.Replace('"', '\'');
            case 3: return Mutate(text, 1 + _random.Next(4));
            case 4: return Mutate(Uri.EscapeDataString(text), 1 + _random.Next(4));
            default: return RandomText();
        }
    }

    private string Wellformed()
    {
        var name = Names[_random.Next(Names.Length)];
        var v = Values[_random.Next(Values.Length)];
        var esc = v.Replace("\\", "\\\\").Replace("\"", "\\\"");
        return _random.Next(5) switch
        {
            0 => $"{{\"name\":\"{name}\"}}",
            1 => $"{{\"name\":\"{name}\",\"params\":{{\"msg\":\"{esc}\",\"key\":\"{esc}\",\"isNeverSleep\":{(_random.Next(2) == 0 ? "true" : "1")}}}}}",
            2 => $"{{ \"name\": \"{name}\", \"params\": {{ \"sat\": \"{esc}\", \"sar\": {_random.Next()}, \"sab\": null, \"sal\": [\"{esc}\"] }}}}",
            3 => $"{{\"name\":\"{name}\",\"params\":{new string('[', _random.Next(1, 80))}{new string(']', _random.Next(1, 80))}}}",
            _ => $"{{\"name\":\"{name}\",\"params\":{{\"notifications\":[{{\"id\":{_random.Next()},\"seconds\":{_random.NextDouble() * 1e6}}}]}},\"x\":{{\"y\":\"{esc}\"}}}}",
        };
    }

    private string Mutate(string text, int edits)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = _random.Next(bytes.Count);
            switch (_random.Next(5))
            {
                case 0: bytes[at] = (byte)_random.Next(256); break;
                case 1: bytes.Insert(at, (byte)"%+'\"{}[]\\:,"[_random.Next(11)]); break;
                case 2: bytes.RemoveAt(at); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes.InsertRange(at, Encoding.UTF8.GetBytes("%" + _random.Next(256).ToString("X2"))); break;
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private string RandomText()
    {
        var sb = new StringBuilder();
        var n = _random.Next(64);
        for (var i = 0; i < n; i++) sb.Append((char)_random.Next(0x20, 0x3100));
        return sb.ToString();
    }
}
