using App.Common.User;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Platform.Sdk;

namespace App.Common.Action
{
    /// <summary>
    /// "playerCode": makes the page's player code the user identifier everywhere: crash reports
    /// are tagged with it, this device's push-messaging token is registered for it with the
    /// push-token service, and it is stored under "player_code". An empty code does nothing. A
    /// failed token request ends the registration before the code is stored; a failed
    /// registration request does not (it is only logged).
    /// </summary>
    public class Action_PlayerCode : ActionBase<Action_PlayerCode.Param>
    {
        [Serializable]
        public class Param
        {
            public string? code;
        }

        protected override string name => "playerCode";

        protected override void Run(Param prm, AppWebViewObject? webView) => RegisterUserUUID(prm?.code).Forget();

        private static async Task RegisterUserUUID(string? uuid)
        {
            if (string.IsNullOrEmpty(uuid)) return;
            CrashReporting.SetUserId(uuid);
            if (!Application.isEditor)
            {
                var fcmToken = await Messaging.GetTokenAsync();
                await TarnUtil.SendFCMToken(fcmToken, uuid);
            }
            UserConfig.SetPlayerCode(uuid);
        }
    }
}
