#nullable enable
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace App.Common.WebView
{
    /// <summary>Which kind of entry the inspector lists.</summary>
    public enum InspectorFilter
    {
        All,
        Requests,
        Callbacks,
        Console,
    }

    /// <summary>
    /// The development overlay of the bridge inspector. Drawn with the engine's widgets on a canvas
    /// above the web view and below the system dialogs, it lists the newest bridge requests (name,
    /// parameters, sender origin, outcome), the callbacks sent back (method, bytes, round-trip
    /// time), the page's console lines and the shell's errors, and the frame rate. It never touches
    /// the page's document, and while hidden its only work is looking for the key.
    ///
    /// <para>F12 shows and hides it. Shown, it is passive: it never catches the pointer or a key, and
    /// the page stays usable under it. Shift+F12 makes it interactive until Escape or F12: it is then
    /// a modal layer that takes the pointer and the keys (Escape leaves the mode and never reaches
    /// the page as its back key). The wheel scrolls the list under the pointer; Tab moves the focus
    /// among the lists (and the detail pane); PageUp, PageDown, Home and End scroll the focused one,
    /// Up and Down move its cursor, Enter or a click shows the entry in the detail pane (a request's
    /// parameters and a callback's payload as indented JSON, a log line whole); 1 to 4 or a click on
    /// a tab list all kinds, requests, callbacks or the console only.</para>
    /// </summary>
    public sealed class BridgeInspectorView : Component, IKeyboardHandler
    {
        public const int SortingOrder = 500;
        public const KeyCode ToggleKey = KeyCode.F12;

        private const float FontSize = 14;
        private const float LineHeight = 18;
        private const float Pad = 10;
        private const int MaxLabels = 160;
        private const float TabWidth = 130;

        private static readonly Color PanelColor = new(0.04f, 0.05f, 0.08f, 0.93f);
        private static readonly Color TitleColor = new(1f, 0.85f, 0.35f);
        private static readonly Color TextColor = new(0.86f, 0.88f, 0.92f);
        private static readonly Color DimColor = new(0.55f, 0.58f, 0.64f);
        private static readonly Color RunColor = new(0.55f, 0.9f, 0.55f);
        private static readonly Color FailedColor = new(1f, 0.65f, 0.3f);
        private static readonly Color DroppedColor = new(1f, 0.45f, 0.45f);
        private static readonly Color PageColor = new(0.55f, 0.8f, 1f);
        private static readonly Color CursorColor = new(0.25f, 0.35f, 0.6f, 0.55f);

        private static readonly JsonSerializerOptions Indented = new()
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>The parts of the overlay that scroll: the three lists and the detail pane.</summary>
        private enum Pane { Requests, Callbacks, Console, Detail }

        private BridgeInspector _recorder = null!;
        private GameObject _panel = null!;
        private CanvasGroup _group = null!;
        private ModalLayer _modal = null!;
        private readonly List<Label> _labels = new();
        private readonly List<Pane> _labelPane = new();
        private readonly List<long> _labelSeq = new();
        private readonly Label[] _tabs = new Label[4];
        private Label _header = null!;
        private Label _keys = null!;
        private Label _keys2 = null!;
        private Image _cursorBar = null!;
        private long _drawnVersion = -1;
        private (int W, int H) _drawnSize;
        private bool _dirty = true;
        private double _nextHeader;

        // Rows scrolled past, counted from the newest entry, per list; lines of the detail pane scrolled past.
        private readonly int[] _scroll = new int[3];
        private int _detailScroll;
        private readonly int[] _visibleRows = new int[4];
        private Pane _focus = Pane.Requests;
        private long _cursor = -1;

        /// <summary>Whether the overlay is on screen.</summary>
        public bool IsShown { get; private set; }

        /// <summary>Whether the overlay takes the pointer and the keys (entered with Shift+F12).</summary>
        public bool IsInteractive { get; private set; }

        /// <summary>The kind of entry listed.</summary>
        public InspectorFilter Filter { get; private set; } = InspectorFilter.All;

        /// <summary>The number of the entry the detail pane shows, or -1.</summary>
        public long Selected { get; private set; } = -1;

        /// <summary>The texts on screen, top to bottom (tests and diagnostics).</summary>
        public IEnumerable<string> VisibleTexts =>
            IsShown
                ? new[] { _header.Text, _keys.Text, _keys2.Text }.Where(t => t.Length > 0).Concat(IsInteractive ? _tabs.Select(t => t.Text) : Array.Empty<string>())
                    .Concat(_labels.Select(l => l.Text).Where(t => t.Length > 0))
                : Array.Empty<string>();

        /// <summary>Creates the overlay, hidden, as an object kept across scene loads.</summary>
        public static BridgeInspectorView Create(BridgeInspector recorder)
        {
            var root = new GameObject("BridgeInspector");
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            var group = root.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Interactable = false;
            GameObject.DontDestroyOnLoad(root);
            var view = root.AddComponent<BridgeInspectorView>();
            view._recorder = recorder;
            view._group = group;
            view._modal = root.AddComponent<ModalLayer>();
            view._modal.Enabled = false;
            view._modal.KeyboardHandler = view;
            view._modal.OnBack = () => view.SetInteractive(false);
            view.Build(root);
            return view;
        }

        private void Build(GameObject root)
        {
            _panel = new GameObject("Panel", root);
            _panel.Rect.Set(0, 0, 1, 1, 6, 6, 6, 6);
            var bg = _panel.AddComponent<Image>();
            bg.Color = PanelColor;
            bg.CornerRadius = 6;
            bg.RaycastTarget = false;
            // The whole window takes the pointer while interactive (the group lets nothing through otherwise).
            var catcher = new GameObject("Pointer", _panel);
            catcher.Rect.Set(0, 0, 1, 1, -6, -6, -6, -6);
            catcher.AddComponent<PointerCatcher>().View = this;
            var bar = new GameObject("Cursor", _panel);
            _cursorBar = bar.AddComponent<Image>();
            _cursorBar.Color = CursorColor;
            _cursorBar.RaycastTarget = false;
            _cursorBar.Enabled = false;
            _header = AddLabel(TitleColor);
            _keys = AddLabel(DimColor);
            _keys2 = AddLabel(DimColor);
            for (var i = 0; i < _tabs.Length; i++) _tabs[i] = AddLabel(TextColor);
            for (var i = 0; i < MaxLabels; i++)
            {
                _labels.Add(AddLabel(TextColor));
                _labelPane.Add(Pane.Requests);
                _labelSeq.Add(-1);
            }
            _panel.SetActive(false);
        }

        private Label AddLabel(Color color)
        {
            var o = new GameObject("Line", _panel);
            var label = o.AddComponent<Label>();
            label.FontSize = FontSize;
            label.Align = TextAlign.Left;
            label.Wrap = false;
            label.Color = color;
            label.RaycastTarget = false;
            return label;
        }

        public void Toggle() => SetShown(!IsShown);

        public void SetShown(bool shown)
        {
            if (shown == IsShown) return;
            if (!shown) SetInteractive(false);
            IsShown = shown;
            _panel.SetActive(shown);
            _drawnVersion = -1;
            _nextHeader = 0;
            if (shown) Refresh();
        }

        /// <summary>Enters or leaves the interactive mode (entering shows the overlay).</summary>
        public void SetInteractive(bool interactive)
        {
            if (interactive && !IsShown) SetShown(true);
            if (interactive == IsInteractive) return;
            IsInteractive = interactive;
            _group.BlocksRaycasts = interactive;
            _group.Interactable = interactive;
            _modal.Enabled = interactive;
            _dirty = true;
            _nextHeader = 0;
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(ToggleKey))
            {
                if (IsInteractive) SetInteractive(false);
                else if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) SetInteractive(true);
                else Toggle();
            }
            if (IsShown) Refresh();
        }

        // ---- input while interactive ---------------------------------------------------------

        public void OnKey(KeyCode key)
        {
            var page = Math.Max(1, _visibleRows[(int)_focus] - 1);
            switch (key)
            {
                case KeyCode.Tab: MoveFocus(); break;
                case KeyCode.PageUp: ScrollPane(_focus, -page); break;
                case KeyCode.PageDown: ScrollPane(_focus, page); break;
                case KeyCode.Home: ScrollPane(_focus, int.MinValue / 2); break;
                case KeyCode.End: ScrollPane(_focus, int.MaxValue / 2); break;
                case KeyCode.Up: MoveCursor(-1); break;
                case KeyCode.Down: MoveCursor(1); break;
                case KeyCode.Enter or KeyCode.Space:
                    if (_cursor >= 0) Select(_cursor == Selected ? -1 : _cursor);
                    break;
            }
        }

        public void OnText(string text)
        {
            foreach (var c in text)
                if (c is >= '1' and <= '4') SetFilter((InspectorFilter)(c - '1'));
        }

        /// <summary>Lists one kind of entry, or all.</summary>
        public void SetFilter(InspectorFilter filter)
        {
            Filter = filter;
            if (!PaneShown(_focus)) _focus = filter switch
            {
                InspectorFilter.Callbacks => Pane.Callbacks,
                InspectorFilter.Console => Pane.Console,
                _ => Pane.Requests,
            };
            _dirty = true;
        }

        private bool PaneShown(Pane pane) => pane switch
        {
            Pane.Detail => Selected >= 0,
            Pane.Requests => Filter is InspectorFilter.All or InspectorFilter.Requests,
            Pane.Callbacks => Filter is InspectorFilter.All or InspectorFilter.Callbacks,
            _ => Filter is InspectorFilter.All or InspectorFilter.Console,
        };

        private void MoveFocus()
        {
            for (var i = 1; i <= 4; i++)
            {
                var next = (Pane)(((int)_focus + i) % 4);
                if (PaneShown(next)) { _focus = next; break; }
            }
            _dirty = true;
        }

        private void ScrollPane(Pane pane, int by)
        {
            if (pane == Pane.Detail)
            {
                _detailScroll = (int)Math.Clamp((long)_detailScroll + by, 0, Math.Max(0, _detailLines.Count - _visibleRows[3]));
            }
            else
            {
                var count = Count(pane);
                _scroll[(int)pane] = (int)Math.Clamp((long)_scroll[(int)pane] + by, 0, Math.Max(0, count - _visibleRows[(int)pane]));
            }
            _dirty = true;
        }

        private int Count(Pane pane) => pane switch
        {
            Pane.Requests => _recorder.Requests().Length,
            Pane.Callbacks => _recorder.Callbacks().Length,
            _ => _recorder.LogLines().Length,
        };

        // The entries of a list, newest first, by number.
        private long[] SeqsOf(Pane pane) => pane switch
        {
            Pane.Requests => _recorder.Requests().Select(r => r.Seq).Reverse().ToArray(),
            Pane.Callbacks => _recorder.Callbacks().Select(c => c.Seq).Reverse().ToArray(),
            _ => _recorder.LogLines().Select(l => l.Seq).Reverse().ToArray(),
        };

        private void MoveCursor(int step)
        {
            if (_focus == Pane.Detail)
            {
                ScrollPane(Pane.Detail, step);
                return;
            }
            var seqs = SeqsOf(_focus);
            if (seqs.Length == 0) return;
            var at = Array.IndexOf(seqs, _cursor);
            at = at < 0 ? _scroll[(int)_focus] : Math.Clamp(at + step, 0, seqs.Length - 1);
            _cursor = seqs[at];
            // Keeps the cursor's row in sight.
            var rows = Math.Max(1, _visibleRows[(int)_focus]);
            ref var scroll = ref _scroll[(int)_focus];
            if (at < scroll) scroll = at;
            else if (at >= scroll + rows) scroll = at - rows + 1;
            _dirty = true;
        }

        /// <summary>Shows an entry (by its number) in the detail pane; -1 closes the pane.</summary>
        public void Select(long seq)
        {
            Selected = seq;
            _detailScroll = 0;
            _detailFor = -2;
            if (seq < 0 && _focus == Pane.Detail) _focus = Filter switch
            {
                InspectorFilter.Callbacks => Pane.Callbacks,
                InspectorFilter.Console => Pane.Console,
                _ => Pane.Requests,
            };
            _dirty = true;
        }

        internal void OnPointerDown(Vector2 p)
        {
            for (var i = 0; i < _tabs.Length; i++)
                if (Hit(_tabs[i], p)) { SetFilter((InspectorFilter)i); return; }
            for (var i = 0; i < _used; i++)
            {
                if (!Hit(_labels[i], p)) continue;
                _focus = _labelPane[i];
                if (_labelSeq[i] >= 0)
                {
                    _cursor = _labelSeq[i];
                    Select(_labelSeq[i] == Selected ? -1 : _labelSeq[i]);
                }
                _dirty = true;
                return;
            }
        }

        internal void OnWheel(Vector2 p, Vector2 delta)
        {
            // A wheel turned away from the user (positive) goes up the list, towards the newest.
            var steps = -(int)Math.Round(delta.Y * 3);
            if (steps == 0) steps = -Math.Sign(delta.Y);
            var pane = _focus;
            for (var i = 0; i < _used; i++)
                if (Hit(_labels[i], p)) { pane = _labelPane[i]; break; }
            ScrollPane(pane, steps);
        }

        private static bool Hit(Label label, Vector2 p) =>
            label.Text.Length > 0 && label.GameObject.Rect.ScreenRect.ToTopLeft(Screen.height).Contains(p);

        // ---- drawing -------------------------------------------------------------------------

        private void Refresh()
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
            if (now >= _nextHeader)
            {
                var (fps, cost) = _recorder.FrameRate();
                _header.Text = string.Format(CultureInfo.InvariantCulture,
                    "Bridge inspector   {0} fps   {1:0.0} ms/frame on the main thread", fps, cost * 1000);
                _keys.Text = IsInteractive
                    ? "BROWSING: wheel, PgUp/PgDn, Home/End scroll   Up/Down move"
                    : "F12 hides   Shift+F12 browses (scroll, details, filter)";
                _keys2.Text = IsInteractive ? "Enter or click: details   Tab: next pane   1-4: filter   Esc or F12: leave" : "";
                _nextHeader = now + 0.25;
            }
            var size = (Screen.width, Screen.height);
            var version = _recorder.Version;
            if (version == _drawnVersion && size == _drawnSize && !_dirty) return;
            _drawnVersion = version;
            _drawnSize = size;
            _dirty = false;
            var scale = Host.UiScale;
            Lay(size.width / scale, size.height / scale);
        }

        /// <summary>
        /// Index of the next free label in _labels. Lay sets it to 0 and each Line call that finds
        /// a free label advances it.
        /// </summary>
        private int _used;

        // Lays out the header, the tabs, the lists shown (newest first, from each one's scroll
        // position, each taking its share of the height) and the detail pane under them.
        private void Lay(float width, float height)
        {
            var maxChars = Math.Max(20, (int)((width - 12 - 2 * Pad) / (FontSize * 0.47f)));
            var top = IsInteractive ? 4 : 2;
            var rows = Math.Max(9, (int)((height - 12 - 2 * Pad - LineHeight * (top + 3.5f)) / LineHeight));
            rows = Math.Min(rows, MaxLabels - 4);

            LayHeader();
            _used = 0;
            _cursorBar.Enabled = false;
            var y = LineHeight * (top + 0.5f);

            var detailRows = Selected >= 0 ? Math.Max(4, rows * 9 / 20) : 0;
            var (requestRows, callbackRows, logRows) = ListShares(rows - detailRows);
            if (requestRows > 0) y = RequestList(requestRows, y, maxChars);
            if (callbackRows > 0) y = CallbackList(callbackRows, y, maxChars);
            if (logRows > 0) y = ConsoleList(logRows, y, maxChars);
            if (detailRows > 0) Detail(detailRows, y, maxChars);
            for (var i = _used; i < _labels.Count; i++)
            {
                _labels[i].Text = "";
                _labelSeq[i] = -1;
            }
        }

        // The header lines and the filter's tabs.
        private void LayHeader()
        {
            Place(_header, 0);
            Place(_keys, LineHeight);
            Place(_keys2, LineHeight * 2);
            for (var i = 0; i < _tabs.Length; i++)
            {
                var f = (InspectorFilter)i;
                var name = f switch { InspectorFilter.All => "All", InspectorFilter.Requests => "Requests", InspectorFilter.Callbacks => "Callbacks", _ => "Console" };
                _tabs[i].Text = IsInteractive ? (f == Filter ? $"[{i + 1} {name}]" : $" {i + 1} {name} ") : "";
                _tabs[i].Color = f == Filter ? TitleColor : DimColor;
                _tabs[i].GameObject.Rect.Set(0, 1, 0, 1, Pad + i * TabWidth, -(Pad + LineHeight * 4), -(Pad + (i + 1) * TabWidth), Pad + LineHeight * 3);
            }
        }

        // The rows of each list the filter shows: all three share them, a single list takes them all.
        private (int Requests, int Callbacks, int Console) ListShares(int listRows)
        {
            switch (Filter)
            {
                case InspectorFilter.All:
                    var requestRows = listRows * 2 / 5;
                    var callbackRows = (listRows - requestRows) / 2;
                    return (requestRows, callbackRows, listRows - requestRows - callbackRows);
                case InspectorFilter.Requests: return (listRows + 2, 0, 0);
                case InspectorFilter.Callbacks: return (0, listRows + 2, 0);
                default: return (0, 0, listRows + 2);
            }
        }

        private float RequestList(int rows, float y, int maxChars)
        {
            var requests = _recorder.Requests();
            return List(Pane.Requests, "Requests", requests.Length, rows, y, maxChars, k =>
            {
                var r = requests[requests.Length - 1 - k];
                var (tag, color) = r.Outcome switch
                {
                    BridgeRequestOutcome.Run => ("run    ", RunColor),
                    BridgeRequestOutcome.Failed => ("FAILED ", FailedColor),
                    _ => ("DROPPED", DroppedColor),
                };
                var reason = r.Reason != null ? "(" + r.Reason + ")  " : "";
                var origin = "[" + (r.Origin ?? "origin unknown") + "]";
                var prms = r.Name.Length > 0 ? ParamsOf(r.Text) ?? r.Text : r.Text;
                return (r.Seq, $"{tag}  {r.Name}  {reason}{origin}  {prms}", color);
            });
        }

        private float CallbackList(int rows, float y, int maxChars)
        {
            var callbacks = _recorder.Callbacks();
            return List(Pane.Callbacks, "Callbacks to the page", callbacks.Length, rows, y, maxChars, k =>
            {
                var c = callbacks[callbacks.Length - 1 - k];
                var rtt = c.RoundTripSeconds is { } s ? string.Format(CultureInfo.InvariantCulture, "   round trip {0:0.0} ms", s * 1000) : "";
                return (c.Seq, $"{c.Method}   {c.Bytes} B{rtt}   {c.Payload}", TextColor);
            });
        }

        private float ConsoleList(int rows, float y, int maxChars)
        {
            var lines = _recorder.LogLines();
            return List(Pane.Console, "Page console and shell errors", lines.Length, rows, y, maxChars, k =>
            {
                var l = lines[lines.Length - 1 - k];
                var level = l.Level >= LogLevel.Error ? "error" : l.Level == LogLevel.Warning ? "warn " : "info ";
                var text = l.FromPage ? l.Text[BridgeInspector.PagePrefix.Length..].TrimStart() : l.Text;
                var color = l.Level >= LogLevel.Error ? DroppedColor : l.FromPage ? PageColor : TextColor;
                return (l.Seq, $"{l.TimeUtc.ToLocalTime():HH:mm:ss} {(l.FromPage ? "page " : "shell")} {level} {text}", color);
            });
        }

        // One list: its title with how many are kept and which are shown, then its rows from its scroll position.
        private float List(Pane pane, string title, int count, int rows, float y, int maxChars, Func<int, (long Seq, string Text, Color Color)> row)
        {
            rows -= 1;
            _visibleRows[(int)pane] = rows;
            ref var scroll = ref _scroll[(int)pane];
            scroll = Math.Clamp(scroll, 0, Math.Max(0, count - rows));
            var last = Math.Min(count, scroll + rows);
            var shown = count == 0 ? "" : last - scroll < count ? $"; {scroll + 1}-{last} shown, newest first" : "";
            var mark = IsInteractive && _focus == pane ? "> " : "";
            y = Line($"{mark}{title} ({count} kept{shown})", TitleColor, y, int.MaxValue, pane, -1);
            for (var k = scroll; k < last; k++)
            {
                var (seq, text, color) = row(k);
                if (IsInteractive && seq == _cursor) PlaceCursor(y);
                y = Line((seq == Selected ? "* " : "") + text, color, y, maxChars, pane, seq);
            }
            return y + LineHeight * 0.5f;
        }

        private long _detailFor = -2;
        private int _detailWidth;
        private readonly List<string> _detailLines = new();

        private void Detail(int rows, float y, int maxChars)
        {
            if (_detailFor != Selected || _detailWidth != maxChars)
            {
                _detailFor = Selected;
                _detailWidth = maxChars;
                _detailLines.Clear();
                foreach (var line in _recorder.Mask(DetailText(Selected)).Split('\n'))
                {
                    var text = Log.Escape(line.TrimEnd('\r'), false);
                    if (text.Length == 0) _detailLines.Add(" ");
                    for (var at = 0; at < text.Length; at += maxChars)
                        _detailLines.Add(text.Substring(at, Math.Min(maxChars, text.Length - at)));
                }
            }
            rows -= 1;
            _visibleRows[3] = rows;
            _detailScroll = Math.Clamp(_detailScroll, 0, Math.Max(0, _detailLines.Count - rows));
            var last = Math.Min(_detailLines.Count, _detailScroll + rows);
            var shown = last - _detailScroll < _detailLines.Count ? $" (lines {_detailScroll + 1}-{last} of {_detailLines.Count})" : "";
            var mark = IsInteractive && _focus == Pane.Detail ? "> " : "";
            y = Line($"{mark}Detail{shown}", TitleColor, y, int.MaxValue, Pane.Detail, -1);
            for (var i = _detailScroll; i < last; i++)
                y = Line(_detailLines[i], TextColor, y, int.MaxValue, Pane.Detail, -1, escape: false);
        }

        // The whole of an entry: a request's parameters and a callback's payload as indented JSON.
        private string DetailText(long seq)
        {
            var sb = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            if (_recorder.Requests().FirstOrDefault(r => r.Seq == seq) is { Seq: > 0 } r)
            {
                sb.Append(inv, $"Request {r.Name}   {r.Outcome}{(r.Reason != null ? " (" + r.Reason + ")" : "")}   from {r.Origin ?? "an origin not known"}\n");
                var prms = r.Name.Length > 0 ? ParamsOf(r.Text) : null;
                if (prms == null) sb.Append("Text as sent:\n").Append(r.Text);
                else if (prms.Length == 0) sb.Append("No parameters.");
                else sb.Append("Parameters:\n").Append(Pretty(prms));
            }
            else if (_recorder.Callbacks().FirstOrDefault(c => c.Seq == seq) is { Seq: > 0 } c)
            {
                var rtt = c.RoundTripSeconds is { } s ? string.Format(inv, "   round trip {0:0.0} ms", s * 1000) : "";
                sb.Append(inv, $"Callback {c.Method}   {c.Bytes} B{rtt}\n");
                if (c.Payload.Length == 0) sb.Append("No payload: the page's method is called without an argument.");
                else sb.Append("Payload:\n").Append(Pretty(c.Payload));
            }
            else if (_recorder.LogLines().FirstOrDefault(l => l.Seq == seq) is { Seq: > 0 } l)
            {
                sb.Append(inv, $"{(l.FromPage ? "Page" : "Shell")} {l.Level} at {l.TimeUtc.ToLocalTime():HH:mm:ss.fff}\n").Append(l.Text);
            }
            else sb.Append("This entry is no longer kept (newer ones took its place).");
            return sb.ToString();
        }

        /// <summary>JSON indented, its strings unescaped where they print; a text that is not JSON (or was clipped) as it is.</summary>
        internal static string Pretty(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                return JsonSerializer.Serialize(doc.RootElement, Indented);
            }
            catch (JsonException)
            {
                return json;
            }
        }

        private void PlaceCursor(float y)
        {
            _cursorBar.Enabled = true;
            _cursorBar.GameObject.Rect.Set(0, 1, 1, 1, Pad - 4, -(Pad + y + LineHeight), Pad - 4, Pad + y);
        }

        private float Line(string text, Color color, float y, int maxChars, Pane pane, long seq, bool escape = true)
        {
            if (_used >= _labels.Count) return y;
            var i = _used++;
            var label = _labels[i];
            if (escape) text = Log.Escape(text, false);
            label.Text = text.Length <= maxChars ? text : text[..(maxChars - 1)] + "…";
            label.Color = color;
            _labelPane[i] = pane;
            _labelSeq[i] = seq;
            Place(label, y);
            return y + LineHeight;
        }

        /// <summary>
        /// Hangs the label from the panel's top edge across its full width. For y = 27, the first
        /// title, it spans from 37 to 55 below that edge.
        /// </summary>
        private static void Place(Label label, float y) =>
            label.GameObject.Rect.Set(0, 1, 1, 1, Pad, -(Pad + y + LineHeight), Pad, Pad + y);

        /// <summary>The request's "params" member as it was sent, "" when it has none, null when the text is not JSON (or was clipped).</summary>
        internal static string? ParamsOf(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                // The kind is tested first because TryGetProperty throws InvalidOperationException
                // on anything but an object, which the catch below does not take. GetRawText
                // returns a string, so the result outlives the disposed document.
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("params", out var p)
                    ? p.GetRawText()
                    : "";
            }
            catch (JsonException)
            {
                return null;
            }
        }

        /// <summary>Takes the pointer over the whole window while the overlay is interactive and hands it to the view.</summary>
        private sealed class PointerCatcher : Component, IPointerHandler
        {
            public BridgeInspectorView? View;

            public void OnPointer(PointerPhase phase, Vector2 position)
            {
                // The catcher spans the window, so its local position is the window's.
                if (phase == PointerPhase.Down && View is { IsInteractive: true } v) v.OnPointerDown(position);
            }

            public void OnWheel(Vector2 position, Vector2 delta)
            {
                if (View is { IsInteractive: true } v) v.OnWheel(position, delta);
            }
        }
    }
}
