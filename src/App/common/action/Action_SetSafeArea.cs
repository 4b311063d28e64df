using System.Text;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>"setSafeArea": keeps the page's four safe-area texts and writes them into every later document.</summary>
    public class Action_SetSafeArea : ActionBase<Action_SetSafeArea.Param>
    {
        [Serializable]
        public class Param
        {
            public string? sat;
            public string? sar;
            public string? sab;
            public string? sal;
        }

        // The values the page stored in this host (one run of the app); a new run starts without them.
        private sealed class Stored
        {
            public bool IsSet;
            public Param? SafeArea;
        }

        private static readonly HostLocal<Stored> S = new(() => new Stored());

        private static bool _isSetSafeArea
        {
            get => S.ValueOrNull?.IsSet ?? false;
            set => S.Value.IsSet = value;
        }

        private static Param? _safeArea
        {
            get => S.ValueOrNull?.SafeArea;
            set => S.Value.SafeArea = value;
        }

        protected override string name => "setSafeArea";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            _isSetSafeArea = true;
            _safeArea = prm;
        }

        /// <summary>Writes the stored values into the document that just finished loading, if any were stored.</summary>
        public static void ResetSafeArea(AppWebViewObject webView)
        {
            if (!_isSetSafeArea) return;
            var a = _safeArea!; // stored together with the flag
            Log.Error("SetSafeArea " + a.sat + ", " + a.sar + ", " + a.sab + ", " + a.sal);
            webView.EvaluateJavaScript(
                "\ndocument.documentElement.style.setProperty('--sat', '" + Escape(a.sat) +
                "');\ndocument.documentElement.style.setProperty('--sar', '" + Escape(a.sar) +
                "');\ndocument.documentElement.style.setProperty('--sab', '" + Escape(a.sab) +
                "');\ndocument.documentElement.style.setProperty('--sal', '" + Escape(a.sal) +
                "');\n            ");
        }

        /// <summary>Makes a value the content of a single-quoted script string and nothing more.</summary>
        internal static string Escape(string? value)
        {
            if (string.IsNullOrEmpty(value)) return "";
            var sb = new StringBuilder(value.Length);
            foreach (var c in value)
            {
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '\'': sb.Append("\\'"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\u2028': sb.Append("\\u2028"); break;
                    case '\u2029': sb.Append("\\u2029"); break;
                    default: sb.Append(c); break;
                }
            }
            return sb.ToString();
        }
    }
}
