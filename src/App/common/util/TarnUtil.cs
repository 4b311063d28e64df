using System.Text;
using Engine;

namespace App.Common.Util
{
    /// <summary>
    /// Registers this device's push-messaging token, with the player code, at the push-token
    /// service: one POST of a compact seven-member JSON body with the headers "Content-Type" and
    /// "tarn_access_key", in that order. Only the outcome's kind and status are read: a failure is
    /// one error line "TARN Error: " with the HTTP layer's text, a success one information line
    /// "TARN Done: {status}"; either way the operation completes normally. The access key is read
    /// from the settings at the moment of sending and is never logged.
    /// </summary>
    public static class TarnUtil
    {
        private static string API_URL => ConstSetting.Tarn.ApiUrl;
        private static string TARN_ACCESS_KEY => ConstSetting.Tarn.TarnAccessKey;
        private const string CONTENT_CODE = ConstSetting.Tarn.ContentCode;
        private const string PLATFORM_NAME = "gl";

        /// <summary>The request body; the field order is the key order of the JSON.</summary>
        [Serializable]
        private class TarnParam
        {
            public string contents;
            public string platform;
            public string uuid;
            public string fcm_token;
            public string app_ver_code;
            public string os_ver;
            public string user_agent;

            public TarnParam(string fcmToken, string uuid)
            {
                contents = CONTENT_CODE;
                platform = PLATFORM_NAME;
                this.uuid = uuid;
                fcm_token = fcmToken;
                app_ver_code = AndroidVersion.GetBuildNo();
                os_ver = SystemInfo.operatingSystem;
                user_agent = CustomUserAgent.MakeUserAgentString();
            }

            private string GetPlatformName() => PLATFORM_NAME;

            private string GetAppVersionCode() => AndroidVersion.GetBuildNo();

            private string GetOSVersion() => SystemInfo.operatingSystem;
        }

        /// <summary>Sends the registration and completes when it has finished; fails only when the body cannot be built.</summary>
        public static async Task SendFCMToken(string fcmToken, string uuid)
        {
            if (Application.isEditor) return;

            var json = JsonRecord.ToJson(new TarnParam(fcmToken, uuid));
            var body = new UTF8Encoding(false).GetBytes(json);

            using var request = WebRequest.Post(API_URL, body);
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("tarn_access_key", TARN_ACCESS_KEY);
            await request.SendAsync();

            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
                Log.Error("TARN Error: " + request.error);
            else
                Log.Info(string.Format("TARN Done: {0}", request.responseCode));
        }
    }
}
