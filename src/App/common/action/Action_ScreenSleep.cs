using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>"screenSleep": keeps the screen awake, or hands screen sleep back to the system setting.</summary>
    public class Action_ScreenSleep : ActionBase<Action_ScreenSleep.Param>
    {
        [Serializable]
        public class Param
        {
            public bool isNeverSleep;
        }

        protected override string name => "screenSleep";

        protected override void Run(Param prm, AppWebViewObject? webView) =>
            Screen.sleepTimeout = prm.isNeverSleep ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
    }
}
