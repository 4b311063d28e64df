using App.Common.Util;
using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"setPlayerPrefs": stores a text in the key-value store and saves it before returning.</summary>
    public class Action_SetPlayerPrefs : ActionBase<Action_SetPlayerPrefs.Param>
    {
        [Serializable]
        public class Param
        {
            public string? key;
            public string? value;
        }

        protected override string name => "setPlayerPrefs";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            CustomPlayerPrefs.SetStr(prm.key, prm.value);
            CustomPlayerPrefs.Save();
        }
    }
}
