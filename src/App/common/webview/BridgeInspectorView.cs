/*
 * Shows what a BridgeInspector has recorded, using a fixed set of labels that is built once and
 * then reused. Create builds the hidden object tree, and from then on Update drives everything by
 * polling the key and, while shown, calling Refresh each frame. Refresh rewrites the header on a
 * timer but lays out the lists only when the recorder's version or the screen size differs from
 * what was last drawn. Lay hands out labels through the shared _used counter, passing the y
 * position from one Line call to the next, and blanks the labels left over.
 */
#nullable enable
using System.Globalization;
using System.Text.Json;
using Engine;

namespace App.Common.WebView
{
    /// <summary>
    /// The development overlay of the bridge inspector: F12 shows and hides it. Drawn with the
    /// engine's widgets on a canvas above the web view and below the system dialogs, it lists the
    /// newest bridge requests (name, parameters, sender origin, outcome), the callbacks sent back
    /// (method, bytes, round-trip time), the page's console lines and the shell's errors, and the
    /// frame rate. It never catches the pointer (the page stays usable under it, and nothing of it
    /// takes clicks while hidden), never touches the page's document, and while hidden its only
    /// work is looking for the key.
    /// </summary>
    public sealed class BridgeInspectorView : Component
    {
        public const int SortingOrder = 500;
        public const KeyCode ToggleKey = KeyCode.F12;

        private const float FontSize = 14;
        private const float LineHeight = 18;
        private const float Pad = 10;
        /// <summary>
        /// Size of the label pool shared by titles and list rows. Lay caps the rows at this number
        /// less three, so the section titles have a label each.
        /// </summary>
        private const int MaxLabels = 90;

        private static readonly Color PanelColor = new(0.04f, 0.05f, 0.08f, 0.93f);
        private static readonly Color TitleColor = new(1f, 0.85f, 0.35f);
        private static readonly Color TextColor = new(0.86f, 0.88f, 0.92f);
        private static readonly Color RunColor = new(0.55f, 0.9f, 0.55f);
        private static readonly Color FailedColor = new(1f, 0.65f, 0.3f);
        private static readonly Color DroppedColor = new(1f, 0.45f, 0.45f);
        private static readonly Color PageColor = new(0.55f, 0.8f, 1f);

        private BridgeInspector _recorder = null!;
        private GameObject _panel = null!;
        private CanvasGroup _group = null!;
        private readonly List<Label> _labels = new();
        private Label _header = null!;
        /// <summary>
        /// Recorder version of the last layout. SetShown puts it back to -1, meaning nothing drawn,
        /// so that opening the overlay lays the lists out again.
        /// </summary>
        private long _drawnVersion = -1;
        private (int W, int H) _drawnSize;
        /// <summary>
        /// Stopwatch time, in seconds, from which the header may be rewritten; 0 makes it due at
        /// once.
        /// </summary>
        private double _nextHeader;

        /// <summary>Whether the overlay is on screen.</summary>
        public bool IsShown { get; private set; }

        /// <summary>The texts on screen, top to bottom (tests and diagnostics).</summary>
        public IEnumerable<string> VisibleTexts =>
            IsShown ? new[] { _header.Text }.Concat(_labels.Select(l => l.Text).Where(t => t.Length > 0)) : Array.Empty<string>();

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
            _header = AddLabel(TitleColor);
            for (var i = 0; i < MaxLabels; i++) _labels.Add(AddLabel(TextColor));
            // The component sits on the root, which stays active, so Update goes on looking for
            // the key while only the panel is switched off.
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
            // Repeating the current state must not reset the drawing marks below, which would
            // force a needless layout.
            if (shown == IsShown) return;
            IsShown = shown;
            _panel.SetActive(shown);
            _group.BlocksRaycasts = false;
            _drawnVersion = -1;
            _nextHeader = 0;
            // Fills the labels in the same call, so the panel does not appear with the texts of
            // its last showing. When the call came from Update, the Refresh that follows there
            // normally finds nothing due.
            if (shown) Refresh();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(ToggleKey)) Toggle();
            if (IsShown) Refresh();
        }

        private void Refresh()
        {
            // A monotonic clock in seconds, so a change of the system time neither freezes nor
            // hurries the header.
            var now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
            if (now >= _nextHeader)
            {
                var (fps, cost) = _recorder.FrameRate();
                _header.Text = string.Format(CultureInfo.InvariantCulture,
                    "Bridge inspector   {0} fps   {1:0.0} ms/frame on the main thread   (F12 hides)", fps, cost * 1000);
                // Limits the header to about four updates a second, which keeps the figures
                // readable and saves formatting a string each frame.
                _nextHeader = now + 0.25;
            }
            var size = (Screen.width, Screen.height);
            var version = _recorder.Version;
            // The version is read before Lay fetches the lists, so a version change during the
            // layout is noticed on the next frame instead of being lost.
            if (version == _drawnVersion && size == _drawnSize) return;
            _drawnVersion = version;
            _drawnSize = size;
            Lay(size.width, size.height);
        }

        /// <summary>
        /// Index of the next free label in _labels. Lay sets it to 0 and each Line call that finds
        /// a free label advances it.
        /// </summary>
        private int _used;

        // Lays out the header and the three lists, newest first, each taking its share of the height.
        private void Lay(int width, int height)
        {
            // Estimates how many characters fit, taking 0.47 of the font size (6.58) as the
            // average width. A width of 1280 leaves 1248 after the margins and gives 189. The
            // minimum of 20 also keeps the slice in Line valid on a tiny screen.
            var maxChars = Math.Max(20, (int)((width - 12 - 2 * Pad) / (FontSize * 0.47f)));
            var rows = Math.Max(9, (int)((height - 12 - 2 * Pad - LineHeight * 4.5f) / LineHeight));
            rows = Math.Min(rows, MaxLabels - 3);
            // Two fifths go to requests, and the rest is halved with the log taking the odd row,
            // so the three shares add up to rows: 34 gives 13, 10 and 11. Rows a short list leaves
            // unused are not passed on to the others.
            var requestRows = rows * 2 / 5;
            var callbackRows = (rows - requestRows) / 2;
            var logRows = rows - requestRows - callbackRows;

            Place(_header, 0);
            _used = 0;
            var y = LineHeight * 1.5f;

            var requests = _recorder.Requests();
            y = Title($"Requests ({requests.Length} kept)", y);
            // Walks back from the end of the array, where the newest entry is. With 5 requests and
            // 13 rows the first bound is -8, so the i >= 0 test is what ends the loop.
            for (var i = requests.Length - 1; i >= requests.Length - requestRows && i >= 0; i--)
            {
                var r = requests[i];
                var (tag, color) = r.Outcome switch
                {
                    BridgeRequestOutcome.Run => ("run    ", RunColor),
                    BridgeRequestOutcome.Failed => ("FAILED ", FailedColor),
                    _ => ("DROPPED", DroppedColor),
                };
                var reason = r.Reason != null ? "(" + r.Reason + ")  " : "";
                var origin = "[" + (r.Origin ?? "origin unknown") + "]";
                // A request without a name is shown as its whole text, and so is one whose text
                // does not parse. An empty result from ParamsOf is kept, since ?? replaces null
                // only.
                var prms = r.Name.Length > 0 ? ParamsOf(r.Text) ?? r.Text : r.Text;
                y = Line($"{tag}  {r.Name}  {reason}{origin}  {prms}", color, y, maxChars);
            }

            var callbacks = _recorder.Callbacks();
            y = Title($"Callbacks to the page ({callbacks.Length} kept)", y + LineHeight * 0.5f);
            for (var i = callbacks.Length - 1; i >= callbacks.Length - callbackRows && i >= 0; i--)
            {
                var c = callbacks[i];
                // The time is added only when a round trip was measured; 0.0123 seconds reads as
                // 12.3 ms.
                var rtt = c.RoundTripSeconds is { } s ? string.Format(CultureInfo.InvariantCulture, "   round trip {0:0.0} ms", s * 1000) : "";
                y = Line($"{c.Method}   {c.Bytes} B{rtt}", TextColor, y, maxChars);
            }

            var lines = _recorder.LogLines();
            y = Title("Page console and shell errors", y + LineHeight * 0.5f);
            for (var i = lines.Length - 1; i >= lines.Length - logRows && i >= 0; i--)
            {
                var l = lines[i];
                var level = l.Level >= LogLevel.Error ? "error" : l.Level == LogLevel.Warning ? "warn " : "info ";
                // Cuts the page prefix by length alone, so it relies on lines marked FromPage
                // carrying that prefix at their start.
                var text = l.FromPage ? l.Text[BridgeInspector.PagePrefix.Length..].TrimStart() : l.Text;
                var color = l.Level >= LogLevel.Error ? DroppedColor : l.FromPage ? PageColor : TextColor;
                y = Line($"{l.TimeUtc.ToLocalTime():HH:mm:ss} {(l.FromPage ? "page " : "shell")} {level} {text}", color, y, maxChars);
            }
            // Labels keep their text between layouts, so those not used this time must be emptied
            // or old lines would remain below the new ones.
            for (var i = _used; i < _labels.Count; i++) _labels[i].Text = "";
        }

        private float Title(string text, float y) => Line(text, TitleColor, y, int.MaxValue);

        /// <summary>
        /// Takes the next pooled label, writes it at y and returns the y of the following row. With
        /// the pool used up it writes nothing and returns y unchanged.
        /// </summary>
        private float Line(string text, Color color, float y, int maxChars)
        {
            if (_used >= _labels.Count) return y;
            var label = _labels[_used++];
            // Escaping comes before the length check, so the limit applies to the text as
            // displayed. With a limit of 20, a text of 25 characters becomes 19 plus the ellipsis.
            text = Log.Escape(text, false);
            label.Text = text.Length <= maxChars ? text : text[..(maxChars - 1)] + "…";
            label.Color = color;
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
    }
}
