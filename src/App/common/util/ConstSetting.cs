using Engine;

namespace App.Common.Util
{
    /// <summary>
    /// The build settings in one place. Server addresses default to the operator development
    /// server on loopback; a deployment overrides any of them through <see cref="Settings"/>.
    /// </summary>
    public static class ConstSetting
    {
        /// <summary>Base address of the development server (scheme, host and port, no path).</summary>
        public static string DevServerBase => Settings.Get("dev_server", "http://127.0.0.1:8787");

        /// <summary>The app's URL scheme for deep links.</summary>
        public static readonly string UrlScheme = Settings.Get("url_scheme", "tarne");

        /// <summary>Store product prefix of the development purchase scene (reverse-domain form).</summary>
        public static readonly string ProductPrefix = Settings.Get("product_prefix", "jp.co.tarne.vyk.item");

        /// <summary>Origins, besides the entry URL's, whose frames may send bridge messages (comma-separated).</summary>
        public static readonly string[] TrustedOrigins = Settings.Get("trusted_origins", "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public static class Repository
        {
            public static readonly string LocalServer = Settings.Get("local_server", DevServerBase + "/game/");
            public static readonly string DebugServer = Settings.Get("debug_server", LocalServer);
            public static readonly string StagingServer = Settings.Get("staging_server", DevServerBase + "/game/");
            public static readonly string StagingLoadServer = Settings.Get("stgload_server", DevServerBase + "/game/");
            public static readonly string ProductionServer = Settings.Get("production_server", DevServerBase + "/game/");
            public static readonly string ProductionUrlRequest = Settings.Get("production_url_request", DevServerBase + "/prod");
        }

        public static class AppWebViewObject
        {
            public static readonly Color BackgroundColor = new(0, 0, 0, 1);

            /// <summary>
            /// The longest bridge request the page may send, in bytes of its address text (default 1 MiB,
            /// far above what any action needs); a longer one is dropped with an error line.
            /// </summary>
            public static readonly int MaxMessageBytes = PositiveInt("bridge_max_message_bytes", 1 << 20);
        }

        /// <summary>A positive whole-number setting; a missing or unreadable value gives <paramref name="defaultValue"/> (logged when unreadable).</summary>
        private static int PositiveInt(string name, int defaultValue)
        {
            var text = Settings.Get(name, "");
            if (text.Length == 0) return defaultValue;
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0) return value;
            Log.Error("Setting " + name + " is not a positive whole number; " + defaultValue + " is used.");
            return defaultValue;
        }

        public static class Tarn
        {
            public static readonly string ApiUrl = Settings.Get("tarn_api_url", DevServerBase + "/token");

            /// <summary>The push-token service's access key: a secret, read at run time, never logged.</summary>
            public static string TarnAccessKey => Settings.Get("tarn_access_key", "");

            public const string ContentCode = "vyk";
        }

        public static class Adjust
        {
            /// <summary>The attribution app token (12 lower-case letters and digits), read at run time.</summary>
            public static string AppToken => Settings.Get("adjust_app_token", "");
        }

        public static class Notification
        {
            public static readonly string ChannelId = "vyk_default";
            public static readonly string ChannelName = "タルネ";
            public static readonly string ChannelDescription = "お知らせ";
            public static readonly string SmallIcon = "icon_small";
            public static readonly string LargeIcon = "icon_large";
        }
    }
}

namespace App.Common
{
    /// <summary>Attribution settings used at boot.</summary>
    public static class AdjustApplicationConfig
    {
        public static string AppToken => App.Common.Util.ConstSetting.Adjust.AppToken;
        public const int Enviroment = 1;
        public const int LogLevel = 7;
        public const string OpenSocialUserId = "opensocial_user_id";
    }
}
