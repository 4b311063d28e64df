using Engine;

namespace App.Common.Util
{
    /// <summary>The user agent the web view and the push-token request send: "Google/&lt;version&gt; (&lt;os&gt;/&lt;model&gt;/&lt;cpu&gt;)".</summary>
    public static class CustomUserAgent
    {
        public static string MakeUserAgentString() =>
            Format(AndroidVersion.GetAppVersion(), SystemInfo.operatingSystem, SystemInfo.deviceModel, SystemInfo.processorType);

        /// <summary>The values go in as they come, without escaping.</summary>
        internal static string Format(string version, string os, string model, string processor) =>
            string.Format("{0}/{1} ({2}/{3}/{4})", "Google", version, os, model, processor);
    }
}
