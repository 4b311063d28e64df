/*
 * Draws a modal file picker on the shell's dialog layer and hands the chosen paths, or null, to
 * one callback. Open builds the objects first and only then lists the folder, because the listing
 * writes into the labels and rows that building makes. The list is a fixed pool of rows over the
 * entries of one folder; pointer and key input change the scroll position, cursor and selection,
 * and a refresh then repaints the rows from that state. Answers leave through one path that closes
 * the chooser before calling back. Separately, a MIME type table matches file names by their
 * extension.
 */
using System.Numerics;
using Engine;

namespace Platform.SystemUI;

/// <summary>
/// The shell's own file chooser, for a desktop where no file chooser portal answers: a card over
/// everything with the folder's path, its folders (first) and the files that the page's filter
/// lets through, and Cancel and Open. A click on a folder (or "..") opens it; a click on a file
/// selects it (toggles it where several may be chosen); a double click, or Enter, chooses. The
/// wheel, the arrows, Page Up/Down, Home and End move through the list, Space selects, Backspace
/// goes up a folder, Tab reaches the buttons, Escape cancels. Hidden entries are not listed. The
/// answer runs once on the main thread: the chosen paths, or null for a cancel.
/// </summary>
public sealed class ShellFileChooser
{
    private static readonly Color Scrim = new(0, 0, 0, 0.5f);
    private static readonly Color CardColor = Color.FromRgb(0xFA, 0xFA, 0xFC);
    private static readonly Color Ink = Color.FromRgb(0x1C, 0x1B, 0x1F);
    private static readonly Color Muted = Color.FromRgb(0x49, 0x45, 0x4F);
    private static readonly Color ButtonFill = Color.FromRgb(0xE8, 0xEE, 0xF6);
    private static readonly Color Accent = Color.FromRgb(0x1A, 0x5F, 0xB4);
    private static readonly Color Cursor = Color.FromRgb(0xE8, 0xEE, 0xF6);
    private static readonly Color Chosen = Color.FromRgb(0xC9, 0xDA, 0xF2);
    private const float RowHeight = 40;

    public static string Title => PlayerLanguage.Pick("Open file", "ファイルを開く");
    public static string TitleMultiple => PlayerLanguage.Pick("Open files", "ファイルを開く");
    public static string OpenLabel => PlayerLanguage.Pick("Open", "開く");
    public static string CancelLabel => PlayerLanguage.Pick("Cancel", "キャンセル");
    public static string UpLabel => PlayerLanguage.Pick(".. (up a folder)", ".. (上のフォルダー)");
    public static string EmptyLabel => PlayerLanguage.Pick("No files here", "ファイルがありません");

    private readonly bool _multiple;
    private readonly IReadOnlyList<FileAcceptPattern> _accept;
    private readonly Action<IReadOnlyList<string>?> _answered;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Holds paths from the folder shown only, since ShowFolder clears it. The comparison is
    /// ordinal, so names that differ only in case stay separate files.
    /// </summary>
    private readonly HashSet<string> _selected = new(StringComparer.Ordinal);
    /// <summary>
    /// Made once in Build and reused while scrolling: row i shows entry _top + i, or is inactive
    /// when there is no such entry.
    /// </summary>
    private readonly List<(GameObject Row, Image Back, Label Text)> _rows = new();
    private GameObject _root = null!;
    private ModalLayer _modal = null!;
    private Label _folderLabel = null!;
    private Label _emptyLabel = null!;
    private Button _open = null!;
    private Button _cancel = null!;
    private int _top;
    /// <summary>
    /// An index into _entries. Key handling may push it out of range for a moment; Refresh clamps
    /// it. In an empty list it rests at 0, so readers must still compare it with the count.
    /// </summary>
    private int _cursor;
    private bool _done;
    /// <summary>
    /// Index -1 matches no entry, so the first click can't count as a second one.
    /// </summary>
    private (int Index, double At) _lastClick = (-1, 0);

    private ShellFileChooser(bool multiple, IReadOnlyList<FileAcceptPattern> accept, Action<IReadOnlyList<string>?> answered)
    {
        _multiple = multiple;
        _accept = accept;
        _answered = answered;
    }

    private sealed record Entry(string Name, string Path, bool IsFolder);

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "/";

    /// <summary>What the list shows, in order: ".." first where there is a parent, then folders, then files.</summary>
    public IReadOnlyList<string> Names => _entries.Select(e => e.Name).ToArray();

    /// <summary>The paths selected so far.</summary>
    public IReadOnlyCollection<string> Selected => _selected.ToArray();

    /// <summary>
    /// The root is tested as well as the flag because it can be destroyed along with its layer
    /// without Close having run.
    /// </summary>
    public bool IsOpen => !_done && _root.IsAlive;

    public ModalLayer Modal => _modal;

    /// <summary>
    /// Shows the chooser on <paramref name="folder"/> (main thread), listing the files
    /// <paramref name="accept"/> lets through; <paramref name="answered"/> gets the chosen paths, or null.
    /// </summary>
    public static ShellFileChooser Open(bool multiple, IReadOnlyList<FileAcceptPattern> accept, string folder, Action<IReadOnlyList<string>?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var host = EngineHost.RequireCurrent();
        var chooser = new ShellFileChooser(multiple, accept ?? [], answered);
        chooser.Build(SystemDialogLayer.Require(host), multiple ? TitleMultiple : Title);
        // A folder that is missing or null falls back to the root. The full path matters because
        // the parent row is worked out from the path's text.
        chooser.ShowFolder(Directory.Exists(folder) ? Path.GetFullPath(folder) : "/");
        return chooser;
    }

    /// <summary>Where the row showing <paramref name="name"/> is, in window pixels from the top-left (it must be in view).</summary>
    public Vector2 PointOfEntry(string name)
    {
        var index = _entries.FindIndex(e => e.Name == name);
        // An unknown name gives index -1, which is below _top (never negative), so it throws here
        // too.
        if (index < _top || index >= _top + _rows.Count) throw new ArgumentException($"\"{name}\" is not in view.", nameof(name));
        return Centre(_rows[index - _top].Row);
    }

    /// <summary>Where a button is (<see cref="OpenLabel"/> or <see cref="CancelLabel"/>).</summary>
    public Vector2 PointOf(string label) => Centre((label == OpenLabel ? _open : _cancel).GameObject);

    private static Vector2 Centre(GameObject obj)
    {
        var host = EngineHost.RequireCurrent();
        var r = obj.Rect.ScreenRect.ToTopLeft(host.ScreenHeight);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Takes the chooser away without an answer (main thread).</summary>
    public void Close()
    {
        // A repeated call does nothing, and after the first one Finish no longer answers because
        // IsOpen is false.
        if (_done) return;
        _done = true;
        if (_root.IsAlive) GameObject.Destroy(_root);
    }

    private void Finish(IReadOnlyList<string>? paths)
    {
        if (!IsOpen) return;
        // Closing comes before the callback, so a handler that opens another chooser, or throws,
        // finds this one already gone, and a second answer is stopped by the IsOpen test above.
        Close();
        try { _answered(paths); }
        catch (Exception e) { Log.Unhandled(e); }
    }

    private void Choose()
    {
        // With nothing selected, the file under the cursor stands in for a selection; a folder
        // there does not, and the method then returns with the chooser still open.
        if (_selected.Count == 0 && _cursor < _entries.Count && !_entries[_cursor].IsFolder) _selected.Add(_entries[_cursor].Path);
        if (_selected.Count == 0) return;
        // Walking the entries gives the answer in list order, whatever order the files were
        // clicked in; the set itself promises no order.
        Finish(_entries.Where(e => _selected.Contains(e.Path)).Select(e => e.Path).ToArray());
    }

    // ---- the folder ------------------------------------------------------------------------

    private void ShowFolder(string folder)
    {
        _entries.Clear();
        _selected.Clear();
        Folder = folder;
        // The trailing slash is trimmed because GetDirectoryName("/home/a/") would return
        // "/home/a", the same folder; trimmed, it gives "/home".
        var parent = Path.GetDirectoryName(folder.TrimEnd('/'));
        if (folder != "/" && parent != null) _entries.Add(new Entry(UpLabel, string.IsNullOrEmpty(parent) ? "/" : parent, true));
        try
        {
            var dir = new DirectoryInfo(folder);
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
            // OrderBy reads the whole enumeration before the first entry is added, so a failure
            // while reading adds no folders at all. The row leading up is already in the list by
            // then, which leaves a way out of an unreadable folder.
            foreach (var d in dir.EnumerateDirectories("*", options).Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase))
                _entries.Add(new Entry(d.Name + "/", d.FullName, true));
            // The page's filter applies to files only; folders stay listed so that matching files
            // deeper down can be reached.
            foreach (var f in dir.EnumerateFiles("*", options).Where(f => !f.Name.StartsWith('.') && Passes(f.Name)).OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase))
                _entries.Add(new Entry(f.Name, f.FullName, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Info($"File chooser: {folder} could not be read: {e.Message}");
        }
        _top = 0;
        _cursor = 0;
        _folderLabel.Text = folder;
        Refresh();
    }

    private bool Passes(string name) => FileAccept.Accepts(_accept, name);

    private void Refresh()
    {
        _cursor = Math.Clamp(_cursor, 0, Math.Max(0, _entries.Count - 1));
        if (_cursor < _top) _top = _cursor;
        // Scrolls just far enough to show the cursor. With 10 rows, _top 0 and the cursor at 12,
        // _top becomes 3 and the rows show entries 3 to 12.
        if (_cursor >= _top + _rows.Count) _top = _cursor - _rows.Count + 1;
        // Stops the window from running past the end: 25 entries in 10 rows allow a _top of at
        // most 15, and a list shorter than the rows keeps it at 0.
        _top = Math.Clamp(_top, 0, Math.Max(0, _entries.Count - _rows.Count));
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _top + i;
            var (row, back, text) = _rows[i];
            row.SetActive(index < _entries.Count);
            if (index >= _entries.Count) continue;
            var entry = _entries[index];
            text.Text = entry.Name;
            text.Color = entry.IsFolder ? Accent : Ink;
            // Selection colour wins over the cursor's. The cursor is drawn only while no button
            // has the focus, so the highlight shows where Enter and Space will act.
            back.Color = _selected.Contains(entry.Path) ? Chosen : index == _cursor && _modal.Focused == null ? Cursor : new Color(0, 0, 0, 0);
        }
        // Only files count, so a folder that holds nothing but subfolders shows this text as well.
        _emptyLabel.Text = _entries.Any(e => !e.IsFolder) ? "" : EmptyLabel;
        // Mirrors the fallback in Choose: the button is live exactly when Choose would find
        // something to answer with.
        _open.Interactable = _selected.Count > 0 || (_cursor < _entries.Count && !_entries[_cursor].IsFolder);
    }

    private void Activate(int index, bool byKey)
    {
        if (index < 0 || index >= _entries.Count || !IsOpen) return;
        var entry = _entries[index];
        _cursor = index;
        if (entry.IsFolder)
        {
            ShowFolder(entry.Path);
            return;
        }
        // Enter on a file answers at once, while a single click only changes the selection.
        if (byKey)
        {
            Choose();
            return;
        }
        Toggle(entry);
        Refresh();
    }

    private void Toggle(Entry entry)
    {
        if (_selected.Contains(entry.Path))
        {
            // With a single choice, clicking the selected file again leaves it selected; only a
            // multiple choice can be toggled off.
            if (_multiple) _selected.Remove(entry.Path);
            return;
        }
        if (!_multiple) _selected.Clear();
        _selected.Add(entry.Path);
    }

    private void Scroll(int rows)
    {
        _top = Math.Clamp(_top + rows, 0, Math.Max(0, _entries.Count - _rows.Count));
        // Drags the cursor into the new window; otherwise Refresh would scroll straight back to
        // it. With 10 rows, 30 entries and both values at 0, scrolling by 3 moves both to 3.
        _cursor = Math.Clamp(_cursor, _top, Math.Max(_top, _top + _rows.Count - 1));
        Refresh();
    }

    // ---- drawing ---------------------------------------------------------------------------

    private void Build(SystemDialogLayer layer, string title)
    {
        var host = EngineHost.RequireCurrent();
        _root = new GameObject("FileChooser", layer.GameObject);
        _modal = _root.AddComponent<ModalLayer>();
        _modal.OnBack = () => Finish(null);
        _modal.KeyboardHandler = new Keys(this);

        var blocker = new GameObject("Blocker", _root);
        blocker.AddComponent<Image>().Color = Scrim;
        // Has no listener on purpose of effect: it takes clicks outside the card, which then
        // neither cancel nor reach what lies below.
        blocker.AddComponent<Button>();

        var card = new GameObject("Card", _root);
        card.Rect.Set(0.05f, 0.08f, 0.95f, 0.92f);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 20;

        var titleObj = new GameObject("Title", card);
        titleObj.Rect.Set(0, 1, 1, 1, 24, -64, 24, 20);
        var titleLabel = titleObj.AddComponent<Label>();
        titleLabel.Text = title;
        titleLabel.FontSize = 24;
        titleLabel.Color = Ink;
        titleLabel.Align = TextAlign.Left;

        var folderObj = new GameObject("Folder", card);
        folderObj.Rect.Set(0, 1, 1, 1, 24, -96, 24, 68);
        _folderLabel = folderObj.AddComponent<Label>();
        _folderLabel.FontSize = 16;
        _folderLabel.Color = Muted;
        _folderLabel.Align = TextAlign.Left;
        _folderLabel.Wrap = false;

        var list = new GameObject("List", card);
        list.Rect.Set(0, 0, 1, 1, 16, 76, 16, 104);
        list.AddComponent<Image>().Color = Color.White;
        list.AddComponent<ListInput>().Chooser = this;
        // The list's height in layout units: 0.84 is the card's share of the screen (0.92 - 0.08),
        // less the list's top and bottom insets. These must change together with the two Rect.Set
        // calls. At 800 units this gives 672 - 180 = 492, so 12 rows of 40.
        var listHeight = host.ScreenHeight / host.UiScale * 0.84f - 104 - 76;
        var count = Math.Max(3, (int)(listHeight / RowHeight));
        for (var i = 0; i < count; i++)
        {
            var row = new GameObject("Row " + i, list);
            row.Rect.Set(0, 1, 1, 1, 4, -(i + 1) * RowHeight, 4, i * RowHeight);
            var back = row.AddComponent<Image>();
            back.CornerRadius = 6;
            // Lets presses fall through to the list, whose ListInput works out the row from the
            // height of the press.
            back.RaycastTarget = false;
            var textObj = new GameObject("Text", row);
            textObj.Rect.Set(0, 0, 1, 1, 12, 0, 12, 0);
            var text = textObj.AddComponent<Label>();
            text.FontSize = 18;
            text.Align = TextAlign.Left;
            text.Wrap = false;
            _rows.Add((row, back, text));
        }
        var empty = new GameObject("Empty", list);
        empty.Rect.Set(0, 0, 1, 0, 0, 8, 0, -48);
        _emptyLabel = empty.AddComponent<Label>();
        _emptyLabel.FontSize = 17;
        _emptyLabel.Color = Muted;

        _cancel = AddButton(card, CancelLabel, 1, () => Finish(null));
        _open = AddButton(card, OpenLabel, 0, Choose);
        // No button starts with the focus, so the keys act on the list until Tab is pressed.
        _modal.SetFocusOrder([_cancel, _open], null);
    }

    private Button AddButton(GameObject card, string label, int fromRight, Action onClick)
    {
        var obj = new GameObject("Button " + label, card);
        // Buttons are 144 wide with a gap of 8. Position 0 spans 16 to 160 from the card's right
        // edge, position 1 spans 168 to 312, which puts Cancel left of Open.
        var right = 16f + fromRight * 152f;
        obj.Rect.Set(1, 0, 1, 0, -(right + 144), 16, right, -64);
        var img = obj.AddComponent<Image>();
        img.Color = ButtonFill;
        img.CornerRadius = 22;
        var button = obj.AddComponent<Button>();
        button.AddListener(() => { if (IsOpen) onClick(); });
        var text = new GameObject("Text", obj).AddComponent<Label>();
        text.Text = label;
        text.FontSize = 19;
        text.Color = Accent;
        var ring = obj.AddComponent<FocusRing>();
        ring.RingColor = Accent;
        ring.GapColor = CardColor;
        return button;
    }

    /// <summary>Presses and the wheel on the list.</summary>
    private sealed class ListInput : Component, IPointerHandler
    {
        public ShellFileChooser? Chooser;

        public void OnPointer(PointerPhase phase, Vector2 position)
        {
            // The list is not a button, so it has to check the modal layer's opening guard itself.
            if (phase != PointerPhase.Down || Chooser is not { IsOpen: true } c || !c._modal.IsArmed) return;
            var s = EngineHost.RequireCurrent().UiScale;
            // Row height is in layout units and the press in pixels, hence the scale. At scale 2,
            // a Y of 170 gives 170 / 80, row 2; with _top at 5 that is entry 7.
            var row = (int)(position.Y / (RowHeight * s));
            var index = c._top + row;
            if (row < 0 || row >= c._rows.Count || index >= c._entries.Count) return;
            var now = EngineHost.RequireCurrent().Backend.Now;
            var second = c._lastClick.Index == index && now - c._lastClick.At < 0.5;
            c._lastClick = (index, now);
            c.SetKeyboardOnList();
            if (second && !c._entries[index].IsFolder)
            {
                // In a multiple choice the first click of the pair may have deselected this file,
                // so it is put back before answering; adding a path already present changes
                // nothing.
                c._selected.Add(c._entries[index].Path);
                c.Choose();
            }
            else c.Activate(index, byKey: false);
        }

        public void OnWheel(Vector2 position, Vector2 delta)
        {
            // Moves three rows a notch, towards the start of the list for a positive delta.
            if (Chooser is { IsOpen: true } c) c.Scroll(delta.Y > 0 ? -3 : delta.Y < 0 ? 3 : 0);
        }
    }

    /// <summary>
    /// Setting the same order again with no initial button takes the focus off the buttons and
    /// gives the keys back to the list.
    /// </summary>
    private void SetKeyboardOnList() => _modal.SetFocusOrder([_cancel, _open], null);

    private sealed class Keys(ShellFileChooser c) : IKeyboardHandler
    {
        public void OnKey(KeyCode key)
        {
            if (!c.IsOpen) return;
            var onList = c._modal.Focused == null;
            // One row less than a full page, so a row of the previous page stays in view: 12 rows
            // move by 11.
            var page = Math.Max(1, c._rows.Count - 1);
            switch (key)
            {
                case KeyCode.Tab: c._modal.MoveFocus(1); break;
                // The condition covers both keys. It must stand before the plain Space and Enter
                // cases, which handle the list when no button has the focus.
                case KeyCode.Enter or KeyCode.Space when !onList: c._modal.PressFocused(); break;
                case KeyCode.Left or KeyCode.Right when !onList: c._modal.MoveFocus(key == KeyCode.Right ? 1 : -1); break;
                case KeyCode.Down: c._cursor++; break;
                case KeyCode.Up: c._cursor--; break;
                case KeyCode.PageDown: c._cursor += page; break;
                case KeyCode.PageUp: c._cursor -= page; break;
                case KeyCode.Home: c._cursor = 0; break;
                // Gives -1 for an empty list, which Refresh brings back to 0.
                case KeyCode.End: c._cursor = c._entries.Count - 1; break;
                // The row leading up is known by its label, and exists only where there is a
                // parent; at the root the key leads nowhere.
                case KeyCode.Backspace when c._entries.Count > 0 && c._entries[0].Name == UpLabel: c.ShowFolder(c._entries[0].Path); return;
                case KeyCode.Space when c._cursor < c._entries.Count && !c._entries[c._cursor].IsFolder: c.Toggle(c._entries[c._cursor]); break;
                case KeyCode.Enter:
                    if (!c._modal.IsArmed) return;
                    c.Activate(c._cursor, byKey: true);
                    // Returns at once because Activate has already repainted the list or closed
                    // the chooser.
                    return;
            }
            // Moving the cursor also takes the focus off a button. This must precede Refresh,
            // which reads the focus to decide whether to draw the cursor.
            if (key is KeyCode.Up or KeyCode.Down or KeyCode.PageUp or KeyCode.PageDown or KeyCode.Home or KeyCode.End) c.SetKeyboardOnList();
            // A pressed button may have closed the chooser and destroyed the rows that Refresh
            // writes to.
            if (c.IsOpen) c.Refresh();
        }

        public void OnText(string text) { }
    }
}

/// <summary>The file name extensions of the common MIME types a page's <c>accept</c> names, for a chooser that sees only names.</summary>
internal static class MimeTypes
{
    private static readonly Dictionary<string, string[]> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/png"] = [".png"],
        ["image/jpeg"] = [".jpg", ".jpeg"],
        ["image/gif"] = [".gif"],
        ["image/webp"] = [".webp"],
        ["image/svg+xml"] = [".svg"],
        ["image/bmp"] = [".bmp"],
        ["image/avif"] = [".avif"],
        ["audio/mpeg"] = [".mp3"],
        ["audio/ogg"] = [".ogg", ".oga"],
        ["audio/wav"] = [".wav"],
        ["audio/flac"] = [".flac"],
        ["video/mp4"] = [".mp4"],
        ["video/webm"] = [".webm"],
        ["text/plain"] = [".txt"],
        ["text/csv"] = [".csv"],
        ["application/json"] = [".json"],
        ["application/pdf"] = [".pdf"],
        ["application/zip"] = [".zip"],
    };

    /// <summary>
    /// Judges by the last extension alone, ignoring case: "PHOTO.JPG" matches "image/jpeg". A name
    /// without an extension, or a MIME type missing from the table, gives false.
    /// </summary>
    public static bool Matches(string mime, string name)
    {
        var ext = Path.GetExtension(name);
        if (ext.Length == 0) return false;
        if (mime.EndsWith("/*", StringComparison.Ordinal))
        {
            var type = mime[..^1];
            return Known.Any(k => k.Key.StartsWith(type, StringComparison.OrdinalIgnoreCase) && k.Value.Contains(ext, StringComparer.OrdinalIgnoreCase));
        }
        return Known.TryGetValue(mime, out var exts) && exts.Contains(ext, StringComparer.OrdinalIgnoreCase);
    }
}
