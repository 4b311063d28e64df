using Engine;

namespace Platform.SystemUI;

/// <summary>Told when a dialog button is clicked; <c>which</c> is <see cref="AlertDialog.BUTTON_POSITIVE"/> or <see cref="AlertDialog.BUTTON_NEGATIVE"/>.</summary>
public interface IDialogClickListener
{
    void OnClick(AlertDialog dialog, int which);
}

/// <summary>Told when a dialog is cancelled (back key or a click outside a cancelable dialog, or <see cref="AlertDialog.Cancel"/>).</summary>
public interface IDialogCancelListener
{
    void OnCancel(AlertDialog dialog);
}

/// <summary>Listeners made from delegates.</summary>
public static class DialogListeners
{
    public static IDialogClickListener OnClick(Action<int> onClick) => new Click(onClick);
    public static IDialogCancelListener OnCancel(Action onCancel) => new Cancel(onCancel);

    private sealed class Click(Action<int> onClick) : IDialogClickListener
    {
        public void OnClick(AlertDialog dialog, int which) => onClick(which);
    }

    private sealed class Cancel(Action onCancel) : IDialogCancelListener
    {
        public void OnCancel(AlertDialog dialog) => onCancel();
    }
}

/// <summary>
/// A system alert dialog: a title, a message and up to two buttons, drawn over everything in the
/// window (<see cref="SystemDialogLayer"/>). It is created and shown on the system UI thread
/// (<see cref="SystemUiThread"/>); it is drawn and clicked on the main thread; its listeners run on
/// the system UI thread again. A click closes the dialog first, then hands its listener to the UI
/// thread, so one dialog answers once. A button whose text is null or empty is not shown. The
/// keyboard focus starts on the negative button (the positive one when it is alone); Tab and the
/// arrows move it, Enter and Space press it, and no button takes a press or a key before the dialog
/// has been on screen for <see cref="ModalLayer.DefaultGuardSeconds"/>. A
/// cancelable dialog is cancelled by the back key (Escape) and by a click outside its card, which
/// runs the cancel listener; a dialog that is not cancelable ignores both, and the back key does
/// not reach the app while it is open.
/// </summary>
public sealed class AlertDialog
{
    public const int BUTTON_POSITIVE = -1;
    public const int BUTTON_NEGATIVE = -2;

    private readonly EngineHost _host;
    private readonly IDialogClickListener? _positiveListener;
    private readonly IDialogClickListener? _negativeListener;
    private readonly IDialogCancelListener? _cancelListener;
    private volatile bool _showing;
    private int _generation;
    private SystemDialogView? _view;

    private AlertDialog(Builder b)
    {
        _host = b.Activity.Host;
        Title = b.Title;
        Message = b.Message;
        Cancelable = b.Cancelable;
        PositiveText = b.PositiveText;
        NegativeText = b.NegativeText;
        _positiveListener = b.PositiveListener;
        _negativeListener = b.NegativeListener;
        _cancelListener = b.CancelListener;
    }

    public string? Title { get; }
    public string? Message { get; }
    public bool Cancelable { get; }
    public string? PositiveText { get; }
    public string? NegativeText { get; }

    /// <summary>From <see cref="Show"/> until the dialog is answered, cancelled or dismissed.</summary>
    public bool IsShowing => _showing;

    /// <summary>Puts the dialog on the screen (UI thread); drawn from the next main-thread turn. Does nothing while it is showing.</summary>
    public void Show()
    {
        RequireUiThread("shown");
        if (_showing) return;
        _showing = true;
        var generation = Interlocked.Increment(ref _generation);
        _host.Queue.Post(() => Present(generation));
    }

    /// <summary>Takes the dialog off the screen without running a listener (any thread).</summary>
    public void Dismiss() => OnMainThread(g => Close(g, Outcome.Dismissed));

    /// <summary>Cancels the dialog, whether or not it is cancelable, and runs the cancel listener (any thread).</summary>
    public void Cancel() => OnMainThread(g => Close(g, Outcome.Cancelled));

    private enum Outcome { Positive, Negative, Cancelled, Dismissed }

    private void OnMainThread(Action<int> close)
    {
        var generation = Volatile.Read(ref _generation);
        if (_host.Queue.IsMainThread) close(generation);
        else _host.Queue.Post(() => close(generation));
    }

    private void Present(int generation)
    {
        if (generation != Volatile.Read(ref _generation) || !_showing || _view != null) return;
        var content = new DialogContent { Title = Title, Message = Message };
        if (!string.IsNullOrEmpty(NegativeText)) content.Buttons.Add((NegativeText, () => Close(generation, Outcome.Negative)));
        if (!string.IsNullOrEmpty(PositiveText)) content.Buttons.Add((PositiveText, () => Close(generation, Outcome.Positive)));
        // The keyboard starts on the negative answer (the quit dialog's CANCEL): Enter on a fresh
        // dialog never takes the positive one. A dialog with one button starts on it.
        content.DefaultFocus = content.Buttons.Count > 0 ? 0 : null;
        content.OnBack = () => { if (Cancelable) Close(generation, Outcome.Cancelled); };
        content.OnOutsideClick = () => { if (Cancelable) Close(generation, Outcome.Cancelled); };
        _view = SystemDialogLayer.Require(_host).Open(content);
    }

    /// <summary>Main thread: closes the dialog shown as <paramref name="generation"/> once, then hands the listener to the UI thread.</summary>
    private void Close(int generation, Outcome outcome)
    {
        if (generation != Volatile.Read(ref _generation) || !_showing) return;
        _view?.Close();
        _view = null;
        _showing = false;
        switch (outcome)
        {
            case Outcome.Positive when _positiveListener != null:
                SystemUiThread.Post(() => _positiveListener.OnClick(this, BUTTON_POSITIVE));
                break;
            case Outcome.Negative when _negativeListener != null:
                SystemUiThread.Post(() => _negativeListener.OnClick(this, BUTTON_NEGATIVE));
                break;
            case Outcome.Cancelled when _cancelListener != null:
                SystemUiThread.Post(() => _cancelListener.OnCancel(this));
                break;
        }
    }

    private static void RequireUiThread(string what)
    {
        if (!SystemUiThread.IsUiThread)
            throw new InvalidOperationException($"An alert dialog is {what} on the system UI thread (SystemUiThread.RunOnUiThread).");
    }

    /// <summary>Collects a dialog's parts; <see cref="Create"/> (on the system UI thread) makes the dialog.</summary>
    public sealed class Builder(Activity activity)
    {
        internal Activity Activity { get; } = activity ?? throw new ArgumentNullException(nameof(activity));
        internal string? Title { get; private set; }
        internal string? Message { get; private set; }
        internal bool Cancelable { get; private set; } = true;
        internal string? PositiveText { get; private set; }
        internal string? NegativeText { get; private set; }
        internal IDialogClickListener? PositiveListener { get; private set; }
        internal IDialogClickListener? NegativeListener { get; private set; }
        internal IDialogCancelListener? CancelListener { get; private set; }

        public Builder SetTitle(string? title) { Title = title; return this; }
        public Builder SetMessage(string? message) { Message = message; return this; }

        /// <summary>Whether the back key and a click outside cancel the dialog; true unless set.</summary>
        public Builder SetCancelable(bool cancelable) { Cancelable = cancelable; return this; }

        public Builder SetPositiveButton(string? text, IDialogClickListener? listener)
        {
            PositiveText = text;
            PositiveListener = listener;
            return this;
        }

        public Builder SetNegativeButton(string? text, IDialogClickListener? listener)
        {
            NegativeText = text;
            NegativeListener = listener;
            return this;
        }

        public Builder SetOnCancelListener(IDialogCancelListener? listener)
        {
            CancelListener = listener;
            return this;
        }

        /// <summary>Makes the dialog (UI thread).</summary>
        public AlertDialog Create()
        {
            RequireUiThread("created");
            return new AlertDialog(this);
        }

        /// <summary>Makes the dialog and shows it (UI thread).</summary>
        public AlertDialog Show()
        {
            var dialog = Create();
            dialog.Show();
            return dialog;
        }
    }
}
