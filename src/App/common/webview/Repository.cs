using System.Globalization;
using App.Common.Util;
using Engine;

namespace App.Common.WebView
{
    /// <summary>
    /// The server environments and the entry URL: which address the web view opens first. The
    /// active entry is always "production"; its URL-request endpoint may replace the address once
    /// per launch (<see cref="UpdateWebViewURL"/>).
    /// </summary>
    public static class Repository
    {
        private const string KEY_DEBUG_SERVER_NAME = "debug_server_name";
        private const string SERVER_NAME_LOCAL = "local";
        private const string SERVER_NAME_DEBUG = "debug";
        private const string SERVER_NAME_STAGING = "staging";
        private const string SERVER_NAME_STAGING_LOAD = "stgload";
        private const string SERVER_NAME_PRODUCTION = "production";

        private class EntryPoint
        {
            public string webViewURL;
            public string urlRequestURL;

            public EntryPoint(string webViewURL, string urlRequestURL)
            {
                this.webViewURL = webViewURL;
                this.urlRequestURL = urlRequestURL;
            }
        }

        [Serializable]
        private class ServerInfo
        {
            public Body body = null!;

            [Serializable]
            public class Body
            {
#pragma warning disable CS0649 // filled in by the JSON reader
                public string? dir;
                public string? ver;
                public string? api;
#pragma warning restore CS0649
            }
        }

        // The table of the running host: the URL request changes the production entry for that run only.
        private static readonly HostLocal<Dictionary<string, EntryPoint>> Table = new(() => new(StringComparer.Ordinal)
        {
            { SERVER_NAME_LOCAL, new EntryPoint(ConstSetting.Repository.LocalServer, "") },
            { SERVER_NAME_DEBUG, new EntryPoint(ConstSetting.Repository.DebugServer, "") },
            { SERVER_NAME_STAGING, new EntryPoint(ConstSetting.Repository.StagingServer, "") },
            { SERVER_NAME_STAGING_LOAD, new EntryPoint(ConstSetting.Repository.StagingLoadServer, "") },
            { SERVER_NAME_PRODUCTION, new EntryPoint(ConstSetting.Repository.ProductionServer, ConstSetting.Repository.ProductionUrlRequest) },
        });

        private static Dictionary<string, EntryPoint> entryPointURLList => Table.Value;

        public static string entryPointURL => entryPoint.webViewURL;

        private static EntryPoint entryPoint => entryPointURLList[defaultName];

        private static string defaultName => SERVER_NAME_PRODUCTION;

        public static void SetDebugServerName(string? serverName)
        {
            CustomPlayerPrefs.SetStr(KEY_DEBUG_SERVER_NAME, serverName);
            CustomPlayerPrefs.Save();
        }

        private static string GetDebugServerName()
        {
            var name = CustomPlayerPrefs.GetStr(KEY_DEBUG_SERVER_NAME, "");
            return name != null && entryPointURLList.ContainsKey(name) ? name : defaultName;
        }

        /// <summary>Asks the active entry's URL-request endpoint for the current web-application address and installs it.</summary>
        public static async Task UpdateWebViewURL()
        {
            var entry = entryPoint;
            if (string.IsNullOrEmpty(entry.urlRequestURL)) return;

            var url = string.Format("{0}?pf={1}&ver={2}&time={3}",
                entry.urlRequestURL, "gl", AndroidVersion.GetAppVersion(), DateTime.Now.ToString(CultureInfo.CurrentCulture));

            using var request = WebRequest.Get(url);
            await request.SendAsync();
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                Log.Error("UpdateWebViewURL Error: " + request.error);
                throw new UpdateWebViewUrlException(request.error);
            }
            Log.Info(string.Format("UpdateWebViewURL Done: {0}", request.responseCode));

            var info = JsonRecord.FromJson<ServerInfo>(request.text)
                       ?? throw new System.Text.Json.JsonException("The URL-request answer is empty.");
            if (!string.IsNullOrEmpty(info.body?.api)) entry.webViewURL = info.body.api;
        }

        /// <summary>The stored debug server name as the table answers it (nothing in the app asks; tests do).</summary>
        internal static string GetDebugServerNameForTests() => GetDebugServerName();

        /// <summary>Points the running host's production entry at other addresses (tests: a local server, or no URL request at all).</summary>
        internal static void SetProductionEntryForTests(string? webViewUrl = null, string? urlRequestUrl = null)
        {
            entryPointURLList[SERVER_NAME_PRODUCTION] = new EntryPoint(
                webViewUrl ?? ConstSetting.Repository.ProductionServer,
                urlRequestUrl ?? ConstSetting.Repository.ProductionUrlRequest);
        }
    }

    /// <summary>The URL-request endpoint could not give an answer; the message is the request layer's error text.</summary>
    public sealed class UpdateWebViewUrlException(string message) : Exception(message);
}
