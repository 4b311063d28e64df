using Engine;
using Platform.SystemUI;

/// <summary>
/// A small wrapper of the system alert dialog, one component per process, kept across scene
/// loads; the quit confirmation is its only user. <see cref="Show"/> (main thread) stores the
/// three actions and asks the system UI thread to build and show the dialog; the dialog's
/// listeners run on that thread, run the stored action first and only then clear the open flag,
/// so a caller that waits for the flag to clear sees what the action recorded. The flag is
/// written with release and read with acquire ordering (<see cref="Volatile"/>) because it is
/// written on the UI thread and read on the main thread.
/// </summary>
public class HalvoNativeDialog : Component
{
    // The running host's component, once found or made.
    private sealed class Cache { public HalvoNativeDialog? Dialog; }
    private static readonly HostLocal<Cache> S = new(() => new Cache());

    private Action? _positiveButtonAction;
    private Action? _negativeButtonAction;
    private Action? _cancelAction;
    private bool _isShow;

    /// <summary>The single component: an existing one in the loaded scenes, else a new object "HalvoNativeDialog"; kept across scene loads.</summary>
    public static HalvoNativeDialog Instance
    {
        get
        {
            var cache = S.Value;
            if (cache.Dialog == null || !cache.Dialog.IsAlive)
            {
                var dialog = FindObjectOfType<HalvoNativeDialog>();
                if (dialog == null)
                {
                    var obj = new GameObject("HalvoNativeDialog");
                    dialog = obj.AddComponent<HalvoNativeDialog>();
                }
                GameObject.DontDestroyOnLoad(dialog.GameObject);
                cache.Dialog = dialog;
            }
            return cache.Dialog;
        }
    }

    /// <summary>
    /// Requests a dialog; true if requested, false while a dialog of this component is still open
    /// (then nothing changes). Returns before the dialog is on screen. A null
    /// <paramref name="negativeButtonTitle"/> shows the positive button only; the cancel action is
    /// used only when <paramref name="isCancelable"/>.
    /// </summary>
    public bool Show(string title, string message, string positiveButtonTitle, Action? positiveButtonAction,
        string? negativeButtonTitle, Action? negativeButtonAction, bool isCancelable, Action? cancelAction)
    {
        if (Volatile.Read(ref _isShow)) return false;
        _positiveButtonAction = positiveButtonAction;
        _negativeButtonAction = negativeButtonAction;
        _cancelAction = cancelAction;
        Volatile.Write(ref _isShow, true);

        var activity = Activity.Current;
        activity.RunOnUiThread(() => Build(activity, title, message, positiveButtonTitle, negativeButtonTitle, isCancelable));
        return true;
    }

    /// <summary>Runs the positive action, then marks the dialog closed (what the positive listener does).</summary>
    public void PositiveButtonAction() => RunAndClose(_positiveButtonAction);

    /// <summary>Runs the negative action, then marks the dialog closed (what the negative listener does).</summary>
    public void NegativeButtonAction() => RunAndClose(_negativeButtonAction);

    private void RunAndClose(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        finally
        {
            Volatile.Write(ref _isShow, false);
        }
    }

    /// <summary>The build routine, on the system UI thread.</summary>
    private void Build(Activity activity, string title, string message, string positiveButtonTitle, string? negativeButtonTitle, bool isCancelable)
    {
        var builder = new AlertDialog.Builder(activity);
        builder.SetTitle(title);
        builder.SetMessage(message);
        builder.SetCancelable(isCancelable);
        builder.SetPositiveButton(positiveButtonTitle, new PositiveButtonListener(this));
        if (negativeButtonTitle != null) builder.SetNegativeButton(negativeButtonTitle, new NegativeButtonListener(this));
        if (isCancelable) builder.SetOnCancelListener(new CancelListener(this));
        builder.Create().Show();
    }

    /// <summary>The positive button's listener: the stored positive action, then the flag cleared.</summary>
    public class PositiveButtonListener : IDialogClickListener
    {
        private readonly HalvoNativeDialog _parent;

        public PositiveButtonListener(HalvoNativeDialog parent) { _parent = parent; }

        public void OnClick(AlertDialog dialog, int value) => _parent.RunAndClose(_parent._positiveButtonAction);
    }

    /// <summary>The negative button's listener: the stored negative action, then the flag cleared.</summary>
    public class NegativeButtonListener : IDialogClickListener
    {
        private readonly HalvoNativeDialog _parent;

        public NegativeButtonListener(HalvoNativeDialog parent) { _parent = parent; }

        public void OnClick(AlertDialog dialog, int value) => _parent.RunAndClose(_parent._negativeButtonAction);
    }

    /// <summary>The cancel listener: the stored cancel action, then the flag cleared.</summary>
    public class CancelListener : IDialogCancelListener
    {
        private readonly HalvoNativeDialog _parent;

        public CancelListener(HalvoNativeDialog parent) { _parent = parent; }

        public void OnCancel(AlertDialog dialog) => _parent.RunAndClose(_parent._cancelAction);
    }
}
