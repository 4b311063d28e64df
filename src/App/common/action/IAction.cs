using Bridge;
using WebView;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>One entry of the action table: a name and the operation run for a decoded request.</summary>
    public interface IAction
    {
        string actionName { get; }

        /// <summary>Runs the action for the request text <paramref name="json"/>, already decoded (unescaped, quotes made double).</summary>
        void RunAction(string json, AppWebViewObject? webView);

        /// <summary>Runs the action for a request the dispatcher has decoded; its parameters are read from it, not parsed again.</summary>
        void RunAction(BridgeRequest request, AppWebViewObject? webView);
    }

    /// <summary>Base of the actions without parameters.</summary>
    public abstract class ActionBase : IAction
    {
        [Serializable]
        private class Request
        {
            public string? name;
        }

        protected ActionBase() { }

        public virtual string actionName => name;

        /// <summary>Runs the action; the request text is not looked at.</summary>
        public virtual void RunAction(string json, AppWebViewObject? webView) => Run(webView);

        /// <summary>Runs the action; the request's parameters are not looked at.</summary>
        public void RunAction(BridgeRequest request, AppWebViewObject? webView) => Run(webView);

        protected abstract string name { get; }

        protected abstract void Run(AppWebViewObject? webView);

        /// <summary>The compact request text of this action, for example {"name":"applicationQuit"}.</summary>
        public string GetRequestJson() => JsonRecord.ToJson(new Request { name = name });
    }

    /// <summary>Base of the actions whose parameters are the record <typeparamref name="T"/>.</summary>
    public abstract class ActionBase<T> : IAction where T : class, new()
    {
        [Serializable]
        private class Request
        {
            public string? name;
            public T @params = null!;
        }

        protected ActionBase() { }

        public virtual string actionName => name;

        /// <summary>Reads the request text, now with its parameter record, and runs the action.</summary>
        public virtual void RunAction(string json, AppWebViewObject? webView)
        {
            using var request = BridgeDecoder.Parse(json, null);
            RunAction(request, webView);
        }

        /// <summary>Reads the parameter record out of the decoded request and runs the action.</summary>
        public void RunAction(BridgeRequest request, AppWebViewObject? webView)
        {
            var prm = request.ReadParameters<T>();
            // Members of the wrong kind are taken as their defaults, as the contract's reader does;
            // a developer is told which, since the action then runs with values the page did not mean.
            if (DevelopmentRun.Enabled && request.Mismatches(typeof(Request)) is { Count: > 0 } wrong)
                DevelopmentRun.Write(LogLevel.Warning,
                    $"Bridge request \"{name}\": parameters of the wrong kind are taken as their defaults: {string.Join("; ", wrong)}");
            Run(prm, webView);
        }

        protected abstract string name { get; }

        protected abstract void Run(T prm, AppWebViewObject? webView);

        /// <summary>The compact request text for <paramref name="prm"/>: {"name":"...","params":{...}}.</summary>
        public string GetRequestJson(T prm) => JsonRecord.ToJson(new Request { name = name, @params = prm });
    }
}
