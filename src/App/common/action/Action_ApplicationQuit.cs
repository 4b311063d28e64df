using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// "applicationQuit": asks the user, with a system dialog that is not cancelable, whether to
    /// quit, and quits on OK. While its dialog is open further requests are ignored. The answer is
    /// recorded before the open flag is cleared, both on the system UI thread, with release
    /// ordering on the writes and acquire ordering on the main thread's reads, so the wait never
    /// ends with the answer of an earlier dialog.
    /// </summary>
    public class Action_ApplicationQuit : ActionBase
    {
        private bool _isShow;
        private bool _isOK;

        protected override string name => "applicationQuit";

        protected override void Run(AppWebViewObject? webView) => AskAndQuit().Forget();

        private async Task AskAndQuit()
        {
            if (Volatile.Read(ref _isShow)) return;
            Volatile.Write(ref _isShow, true);
            bool requested;
            try
            {
                var dialog = HalvoNativeDialog.Instance;
                var language = LanguageManager.Instance;
                var title = language.GetText("APP_QUIT_TITLE");
                var message = language.GetText("APP_QUIT_MESSAGE");
                var ok = language.GetText("OK");
                var cancel = language.GetText("CANCEL");
                requested = dialog.Show(title, message,
                    ok, () =>
                    {
                        Volatile.Write(ref _isOK, true);
                        Volatile.Write(ref _isShow, false);
                    },
                    cancel, () =>
                    {
                        Volatile.Write(ref _isOK, false);
                        Volatile.Write(ref _isShow, false);
                    },
                    false, null);
            }
            catch
            {
                Volatile.Write(ref _isShow, false);
                throw;
            }
            // The component refuses while its previous dialog is still closing: no answer will come, back to idle.
            if (!requested)
            {
                Volatile.Write(ref _isShow, false);
                return;
            }

            await Frames.WaitWhile(() => Volatile.Read(ref _isShow));
            if (Volatile.Read(ref _isOK)) Application.Quit();
        }
    }
}
