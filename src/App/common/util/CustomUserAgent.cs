using Engine;

namespace App.Common.Util
{
    /// <summary>The user agent the web view and the push-token request send: "Google/&lt;version&gt; (&lt;os&gt;/&lt;model&gt;/&lt;cpu&gt;)".</summary>
    public static class CustomUserAgent
    {
        public static string MakeUserAgentString() =>
            string.Format("{0}/{1} ({2}/{3}/{4})", "Google", AndroidVersion.GetAppVersion(),
                SystemInfo.operatingSystem, SystemInfo.deviceModel, SystemInfo.processorType);
    }
}
