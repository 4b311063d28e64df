using Bridge;
using WebView;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// Decodes a bridge request and runs its action from the table of 23 actions. The text is
    /// URL-unescaped (only when it holds "%" or "+"), single quotes become double quotes, and it is
    /// parsed once into a request whose action reads its parameters from the parsed text. A request
    /// that is not a JSON object, or makes the action fail, is dropped with one log line; one that
    /// names no known action is dropped silently (a development run writes a warning). Nothing
    /// reaches the page and later requests are not affected. The table and its actions are those of
    /// the running host's <see cref="PageBridge"/>.
    /// </summary>
    public static class ActionRunner
    {
        private static readonly HostLocal<PageBridge> Bridges = new(() => new PageBridge());

        /// <summary>The running host's bridge: its action table, its callback hook.</summary>
        internal static PageBridge Current => Bridges.Value;

        /// <summary>The running host's bridge, or null where no host runs.</summary>
        internal static PageBridge? CurrentOrNull => Bridges.ValueOrNull;

        /// <summary>The action names in table order (tests).</summary>
        internal static IReadOnlyList<string> GetTableNamesForTests() => Current.Actions.Names;

        public static void Run(string json, AppWebViewObject? webView) => Run(json, webView, null);

        /// <summary>Runs a request; <paramref name="origin"/> is the sending document's origin when the web view knows it (shown by the development inspector only).</summary>
        public static void Run(string json, AppWebViewObject? webView, string? origin) =>
            (webView?.PageBridge ?? Current).Dispatch(json, webView, origin);

        /// <summary>The request text for a parameter record: of the first action in table order taking that record.</summary>
        public static string GetActionRequestJson<T>(T prm) where T : class, new() =>
            Current.Actions.First<ActionBase<T>>()?.GetRequestJson(prm) ?? "";

        /// <summary>The request text of the first action in table order that is a <typeparamref name="T"/>.</summary>
        public static string GetActionRequestJson<T>() where T : ActionBase =>
            Current.Actions.First<T>()?.GetRequestJson() ?? "";
    }
}
